using System.Globalization;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The waiting room of one match: the room's lobby stage with every member's character (the own one walks, with
/// the on-screen stick and a camera that follows it), the room name and stage, start or ready, the side menu, the
/// room chat, voice, the members' pictures and, for the host, the invite button. It follows the room's joins,
/// leaves and setting changes, and leaves for the race, the room list or the main menu.
/// </summary>
/// <remarks>
/// Lobby-stage reloads run one after another and each loads the stage the room holds when its turn comes, so two
/// settings updates close together load the last stage once. Every way out starts at most once.
/// </remarks>
public class GameLobbyScene : CharacterRoomScene
{
    public const string CantStartTitle = "Can't start room";
    public const string CantStartMessage = "All players must ready of a match to start";
    public const string InviteHeader = "Invite Friends";
    public const string RoomEndingKey = "lobby_room_ending";

    private Task stageReloads = Task.CompletedTask;
    private Task? leaving;
    private bool subscribed;
    private Action<SystemLanguage>? stageNameOnLanguage;
    private bool? shownAsHost;
    private int profileRefresh;

    public CanvasGroup? CanvasGroupCreateRoomButton { get; set; }

    public Button? RoomSettingButton { get; set; }

    public UiText? RoomSettingText { get; set; }

    public SideMenu? SideMenu { get; set; }

    public UiText? RoomName { get; set; }

    public UiText? StageName { get; set; }

    public Button? StartButton { get; set; }

    public UiText? StartButtonText { get; set; }

    public UserProfileSlot[] UserProfileSlots { get; set; } = [];

    public Toggle? MicrophoneToggle { get; set; }

    public Toggle? SpeakerToggle { get; set; }

    public UiText? VoiceStatusText { get; set; }

    public Button? InviteFriend { get; set; }

    public CanvasGroup? InviteButtonCanvas { get; set; }

    public VoiceChatHandler? VoiceHandler { get; private set; }

    public CameraControlFreeLook? CameraControl { get; private set; }

    public string? CurrentLobbyStageId { get; private set; }

    public StageLobby? StageLobby { get; private set; }

    /// <summary>The lobby-stage reloads started so far; ends after the last of them.</summary>
    public Task StageReloads => stageReloads;

    public Task? Leaving => leaving;

    private string ChatRoomName => RoomChatName(Network.RoomId);

    /// <summary>The room chat of a room: its id in the 36-character form, then "_Room".</summary>
    public static string RoomChatName(Guid roomId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", roomId.ToString("D"), nameof(ChatChannelEnum.Room));

    /// <summary>Start for the host (only with every member ready), ready for a guest; the server decides the rest.</summary>
    public async Task SentStartGameOrReady()
    {
        var game = Game!;
        if (Network.CurrentMatchInstance is not { } match || Network.PlayerEntityData is not { } own)
        {
            Log.Warning("Start or ready without a room; nothing is sent.");
            return;
        }

        // A guest back early from the results waits for the room to return to its lobby.
        if (match.MatchState != MatchState.GameLobby)
        {
            game.NotifyManager.SetNotifyMessage(own.IsMaster ? CantStartTitle : Localize("warning"), Localize(RoomEndingKey));
            return;
        }

        if (!own.IsMaster)
        {
            await Network.SentPlayerReady();
            return;
        }

        if ((match.Players ?? []).Any(p => p is null || !p.IsReady))
        {
            game.NotifyManager.SetNotifyMessage(CantStartTitle, CantStartMessage);
            return;
        }

        await Network.SentStartMatchAsync();
    }

    /// <summary>The friend picker with the online mutual friends who are not in the room.</summary>
    public async Task OpenInviteFriendPanel()
    {
        var game = Game!;
        var friends = await game.NakamaService.GetFriendsList(FriendState.Mutual);
        var members = (Network.CurrentMatchInstance?.Players ?? []).Where(p => p is not null).Select(p => p.NakamaId).ToHashSet(StringComparer.Ordinal);
        var users = (friends?.Friends ?? []).Select(f => f?.User).OfType<IApiUser>().Where(u => u.Online && !members.Contains(u.Id)).ToArray();
        game.InviteController?.OpenPanel(InviteHeader, users, chosen => OnSendInvite(chosen).Forget("Sending invitations"), null);
    }

    /// <summary>One private invitation per chosen friend, in order; a failure stops the rest.</summary>
    public async Task OnSendInvite(IApiUser[] users)
    {
        ArgumentNullException.ThrowIfNull(users);
        var game = Game!;
        var match = Network.CurrentMatchInstance ?? throw new InvalidOperationException("Not in a room.");
        var line = new GameLobbyInvitation(match.RoomId, match.RoomName ?? string.Empty, match.RoomTicket).ToMarkup(Localize);
        foreach (var user in users)
        {
            var channel = await game.NakamaChatManager.JoinPrivateChatRoom(user.Id)
                ?? throw new InvalidOperationException("The private chat with a friend could not be joined.");
            game.NakamaChatManager.OnSendChat(channel.Id, ChatChannelEnum.Private, line);
        }
    }

    /// <summary>The host's room-setup button: the side menu slides in on its room settings.</summary>
    public void OpenRoomSetting() => SideMenu?.ShowRoomSettings();

    public void OnBackClicked() => Exit(BackAsync, "Leaving the waiting room");

    public void OnPlayerKick(string nakamaId, ServerMessageStatusType status)
    {
        if (Game is not { } game)
        {
            return;
        }

        if (nakamaId != game.NakamaService.UserData.Id)
        {
            // The server sends no leave for a member it removes: the member list and the count drop the row here.
            OtherMemberKickedAsync(nakamaId).Forget("Another member was removed");
            return;
        }

        Exit(() => KickedAsync(status), "Leaving after a kick");
    }

    public void GetStartGame() => Exit(StartGameAsync, "Going to the race");

    public void OnHostShutDown() => Exit(HostShutDownAsync, "The match connection ended");

    public async Task OnMatchSettingUpdate()
    {
        Log.Info("GameLobbyScene :: OnMatchSettingUpdate");
        if (SideMenu is not null)
        {
            await SideMenu.OnMatchSettingUpdateAsync();
        }

        ShowRoomTexts();
        var previous = stageReloads;
        var reload = ReloadLobbyStageAfter(previous);
        stageReloads = reload;
        await reload;
    }

    public void LeaveChatRoom() => LeaveChat(() => ChatRoomName, "room chat");

    // A host hand-over reaches the own record with a match update, after the leave event: the host's controls and
    // the settings page follow the record, so a new host is never left with a guest's screen.
    protected override void Update()
    {
        if (IsReady && leaving is null && shownAsHost is { } shown && Game?.GamingNetworkManager.PlayerEntityData is { } own && own.IsMaster != shown)
        {
            UpdateMatchButton(own.IsMaster);
            SideMenu?.OnMatchSettingUpdateAsync().Forget("The settings page for a new host");
        }
    }

    protected override void OnDestroy()
    {
        if (Game is not { } game)
        {
            return;
        }

        if (subscribed)
        {
            var network = game.GamingNetworkManager;
            network.OnPlayerJoin -= OnPlayerJoin;
            network.OnPlayerLeave -= OnPlayerLeave;
            network.OnPlayerKick -= OnPlayerKick;
            network.OnMatchStart -= GetStartGame;
            network.OnHostShutdown -= OnHostShutDown;
            network.OnMatchSettingUpdate -= OnMatchSettingUpdate;
        }

        if (stageNameOnLanguage is not null)
        {
            game.LocalizationManager.RemoveEventOnLanguageChange(stageNameOnLanguage);
        }
    }

    protected override async Task OpenAsync()
    {
        var game = Game!;
        try
        {
            await OpenStepsAsync(game);
            IsReady = true;
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The waiting room could not open");
            // A screen already left behind has nothing more to do; a way out under way goes on by itself.
            if (this.IsAlive() && leaving is null)
            {
                Exit(FailedOpeningAsync, "Leaving a waiting room that could not open");
            }
        }
    }

    private async Task OpenStepsAsync(GameManager game)
    {
        game.CancelUnExpectedTimeOut();
        var network = game.GamingNetworkManager;
        network.OnPlayerJoin += OnPlayerJoin;
        network.OnPlayerLeave += OnPlayerLeave;
        network.OnPlayerKick += OnPlayerKick;
        network.OnMatchStart += GetStartGame;
        network.OnHostShutdown += OnHostShutDown;
        network.OnMatchSettingUpdate += OnMatchSettingUpdate;
        subscribed = true;
        CanvasGroupCreateRoomButton?.Hide();
        Header?.Initialized("main_room", null, null, game.ShowSetting, null, OnBackClicked);
        StartButton?.OnClickAnimation(SentStartGameOrReady);
        // Texts the screen writes itself follow a language chosen in the room's settings, as its template's do.
        stageNameOnLanguage = _ =>
        {
            SetStageName();
            ShowButtonTexts();
            VoiceHandler?.ShowStatus();
        };
        game.LocalizationManager.AddEventOnLanguageChange(stageNameOnLanguage);
        ShowRoomTexts();
        Navigator.UpdateLoadingBar("Load lobby stage...", 0);
        await LoadLobbyStage();
        CameraControl = BuildControls();

        if (SideMenu is not null)
        {
            await SideMenu.InitializeAsync();
        }

        ShowButtonTexts();

        Navigator.UpdateLoadingBar("Create all player in lobby...", 0);
        await network.CreateAllPlayerCharactersAsync();
        PlaceOwnCharacter();
        if (network.PlayerObject is { } own)
        {
            Log.Info("InputState 1 " + own.GetInputState());
            own.SetInputState(true);
            Log.Info("InputState 2 " + own.GetInputState());
            Follow(CameraControl, own);
        }

        Navigator.UpdateLoadingBar("Join lobby chat...", 0);
        await JoinChatRoom();
        UpdateMatchButton(network.PlayerEntityData?.IsMaster ?? false);
        // The members already in the room show their pictures from the start, not only after the next join or leave.
        UpdateAllUserProfileInRoom().Forget("The members' pictures");
        InitializeVoiceChat().Forget("Setting up the room's voice chat");
        InviteFriend?.OnClickAnimation(() => OpenInviteFriendPanel().Forget("Opening the friend picker"));
        RoomSettingButton?.OnClickAnimation(OpenRoomSetting);
        Navigator.UpdateLoadingBar("Complete...", 1);
        await Navigator.FadeOutAsync();
        Navigator.CloseLoadingBar();
        await Navigator.FadeInAsync();
    }

    /// <summary>The room's lobby stage, or "Default" when the stage has none; the room's own stage id is remembered either way.</summary>
    private async Task LoadLobbyStage()
    {
        var stageId = Network.CurrentMatchInstance?.StageId is { Length: > 0 } id ? id : AddressableConstant.DefaultLobby;
        var stage = await AddressableManager.InstantiateComponentAsync<StageLobby>(AddressableConstant.Format(AddressableConstant.LobbyStagePath, stageId), null);
        if (stage is null)
        {
            Log.Warning("Load Fallback Lobby Stage: " + AddressableConstant.DefaultLobby);
            stage = await AddressableManager.InstantiateComponentAsync<StageLobby>(AddressableConstant.Format(AddressableConstant.LobbyStagePath, AddressableConstant.DefaultLobby), null);
        }

        StageLobby = stage;
        CurrentLobbyStageId = stageId;
    }

    private async Task ReloadLobbyStageAfter(Task previous)
    {
        await previous.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Current);
        if (!this.IsAlive() || leaving is not null || Network.CurrentMatchInstance is not { } match)
        {
            return;
        }

        var wanted = match.StageId is { Length: > 0 } id ? id : AddressableConstant.DefaultLobby;
        if (wanted == CurrentLobbyStageId)
        {
            return;
        }

        await Navigator.FadeOutAsync();
        try
        {
            if (StageLobby.IsAlive())
            {
                AddressableManager.ReleaseObject(StageLobby.GameObject);
            }

            StageLobby = null;
            await LoadLobbyStage();
            PlaceOwnCharacter();
        }
        finally
        {
            await Navigator.FadeInAsync();
        }
    }

    /// <summary>The own character on its seat's standing point, or the next one nobody stands on.</summary>
    private void PlaceOwnCharacter()
    {
        var stage = StageLobby ?? throw new InvalidOperationException("The lobby stage has no spawn point.");
        var client = Network.HubClient;
        var others = client?.Entities.Values.OfType<CharacterEntity>().Where(c => !c.IsSelf && c.IsAlive()).Select(c => c.Transform.Position) ?? [];
        Network.SetPlayerLocationAtStart(stage.FreeSpawnPoint(client?.GetPlayerIndex() ?? 0, others));
    }

    private Task JoinChatRoom() => JoinChatAsync(new KeyValuePair<ChatChannelEnum, string>(ChatChannelEnum.Room, ChatRoomName));

    private async Task InitializeVoiceChat()
    {
        if (MicrophoneToggle is null || SpeakerToggle is null)
        {
            return;
        }

        VoiceHandler = new VoiceChatHandler(MicrophoneToggle, SpeakerToggle, VoiceStatusText, Game!.VoiceChatManager);
        VoiceHandler.Interactable(false);
        await Game.VoiceChatManager.JoinGroupChannelAsync(Network.RoomId.ToString("D"));
        await VoiceHandler.InitializeAsync();
        VoiceHandler.Interactable(true);
    }

    private void UpdateMatchButton(bool isMaster)
    {
        shownAsHost = isMaster;
        foreach (var group in new[] { CanvasGroupCreateRoomButton, InviteButtonCanvas })
        {
            if (group is null)
            {
                continue;
            }

            if (isMaster)
            {
                group.Show();
            }
            else
            {
                group.Hide();
            }
        }

        ShowButtonTexts();
        StartButton?.GameObject.SetActive(true);
    }

    private void ShowButtonTexts()
    {
        if (RoomSettingText is not null)
        {
            RoomSettingText.Value = Localize("main_roomsetup");
        }
        if (StartButtonText is not null && shownAsHost is { } host)
        {
            StartButtonText.Value = Localize(host ? "main_start" : "ready");
        }
    }

    private void ShowRoomTexts()
    {
        if (RoomName is not null)
        {
            RoomName.Value = RichText.Escape(Network.CurrentMatchInstance?.RoomName);
        }

        SetStageName();
    }

    private void SetStageName()
    {
        if (StageName is not null)
        {
            StageName.Value = Localize(Network.CurrentMatchInstance?.StageId ?? string.Empty);
        }
    }

    private void OnPlayerJoin(string nakamaId) => MemberChangedAsync(nakamaId, "join_game", joined: true).Forget("A member joined");

    private void OnPlayerLeave(string nakamaId) => MemberChangedAsync(nakamaId, "leave_game", joined: false).Forget("A member left");

    private async Task MemberChangedAsync(string nakamaId, string textKey, bool joined)
    {
        var game = Game!;
        var users = await game.NakamaService.GetOtherUserDataById([nakamaId]);
        if (users.FirstOrDefault() is not { } user)
        {
            Log.Warning("No player was found for a member who " + (joined ? "joined" : "left") + "; the room is shown as it was.");
            return;
        }

        if (!this.IsAlive() || leaving is not null)
        {
            return;
        }

        game.NakamaChatManager.DisplaySystemMessage(RichText.Escape(user.Username) + " " + Localize(textKey), true);
        if (!joined)
        {
            Log.Info("Player is roomMaster: " + (Network.PlayerEntityData?.IsMaster ?? false));
        }

        UpdateMatchButton(Network.PlayerEntityData?.IsMaster ?? false);
        if (SideMenu is not null)
        {
            await (joined ? SideMenu.OnPlayerJoinAsync(nakamaId) : SideMenu.OnPlayerLeaveAsync(nakamaId));
        }

        await UpdateAllUserProfileInRoom();
    }

    private async Task OtherMemberKickedAsync(string nakamaId)
    {
        if (!this.IsAlive() || leaving is not null)
        {
            return;
        }

        if (SideMenu is not null)
        {
            await SideMenu.OnPlayerLeaveAsync(nakamaId);
        }

        await UpdateAllUserProfileInRoom();
    }

    /// <summary>
    /// One picture per member in order, and the seats past the last member blank again, so a member who left keeps
    /// no seat. Refreshes that overlap end with the newest one's members.
    /// </summary>
    private async Task UpdateAllUserProfileInRoom()
    {
        var refresh = ++profileRefresh;
        try
        {
            var ids = (Network.CurrentMatchInstance?.Players ?? []).Where(p => p?.NakamaId is { Length: > 0 }).Select(p => p.NakamaId!).ToArray();
            var users = await Game!.NakamaService.GetOtherUserDataById(ids);
            if (refresh != profileRefresh || !this.IsAlive())
            {
                return;
            }

            for (var i = users.Length; i < UserProfileSlots.Length; i++)
            {
                UserProfileSlots[i].Reset();
            }

            for (var i = 0; i < users.Length && refresh == profileRefresh; i++)
            {
                if (i >= UserProfileSlots.Length)
                {
                    throw new InvalidOperationException($"{users.Length} members and only {UserProfileSlots.Length} picture slots.");
                }

                await UserProfileSlots[i].InitializeAsync(users[i]);
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The members' pictures could not all be shown");
        }
    }

    private void Exit(Func<Task> way, string what)
    {
        if (leaving is not null || !this.IsAlive())
        {
            return;
        }

        leaving = RunExit(way);
        leaving.Forget(what);
    }

    private async Task RunExit(Func<Task> way)
    {
        try
        {
            await way();
        }
        catch
        {
            // The way out stopped part-way: the player stays and may try again.
            leaving = null;
            throw;
        }
    }

    private async Task ShowLoadingScreen()
    {
        await Navigator.FadeOutAsync();
        await Navigator.ShowLoadingBarAsync(Localize("loading") + "...", 1);
        await Navigator.FadeInAsync();
    }

    private async Task StartGameAsync()
    {
        await ShowLoadingScreen();
        Network.DestroyCharactersNotDisconnected();
        LeaveChatRoom();
        Navigator.Next(SceneNavigator.SceneState.Game);
    }

    private async Task BackAsync()
    {
        await ShowLoadingScreen();
        await OnLeave();
    }

    private async Task KickedAsync(ServerMessageStatusType status)
    {
        var game = Game!;
        await ShowLoadingScreen();
        switch (status)
        {
            case ServerMessageStatusType.PlayerKick:
                game.NotifyManager.NotifyError("Kicked from server");
                break;
            case ServerMessageStatusType.ServerKick:
                game.NotifyManager.NotifyError(Localize("sorry_timeout"));
                break;
        }

        // A kicked player is out of the room: its chat goes with it, as the leave takes the screen down.
        await OnLeave();
        game.NotifyManager.NotifyError(Localize("sorry_kick"));
    }

    private async Task HostShutDownAsync()
    {
        var game = Game!;
        await ShowLoadingScreen();
        LeaveChatRoom();
        try
        {
            Network.DestroyCharactersNotDisconnected();
        }
        catch (Exception exception)
        {
            Log.Warning("The characters of a closed connection were already gone: " + exception.Message);
        }

        Navigator.Next(SceneNavigator.SceneState.MainGame);
        game.NotifyManager.NotifyError(Localize("sorry_timeout"));
    }

    /// <summary>The opening failed: the player is told, the room is left, and the room list opens.</summary>
    private async Task FailedOpeningAsync()
    {
        var game = Game!;
        game.NotifyManager.NotifyError(Localize("fail"));
        LeaveChatRoom();
        try
        {
            Network.DestroyCharactersNotDisconnected();
            await Network.LeaveAsync();
        }
        catch (Exception exception)
        {
            Log.Warning("Leaving a room that could not open failed: " + exception.Message);
        }

        game.AvatarManager.ClearAvatar();
        Navigator.Next(SceneNavigator.SceneState.RunningRoom);
    }

    /// <summary>
    /// Out of the room to the room list. The room's screen (its characters, chat and voice channel) is taken down
    /// only once the server has let the player go, or the match connection is gone (there is no room left to stay
    /// in); a leave that fails with the server still there shows "fail" over the room as it was, and back can be
    /// tried again.
    /// </summary>
    private async Task OnLeave()
    {
        var game = Game!;
        // Named by the room, which the leave forgets.
        var voiceChannel = Network.RoomId.ToString("D");
        var chatRoom = ChatRoomName;
        try
        {
            Navigator.UpdateLoadingBar("Leaving the game...", 0.5f);
            await Network.LeaveAsync();
        }
        catch (Exception exception)
        {
            Log.Warning($"Leaving the room failed: {exception.GetType().Name}: {exception.Message}");
            if (await Network.IsConnectedAsync())
            {
                await Navigator.FadeOutAsync();
                Navigator.CloseLoadingBar();
                await Navigator.FadeInAsync();
                game.NotifyManager.NotifyError(Localize("fail"));
                throw;
            }
        }

        LeaveChat(() => chatRoom, "room chat");
        Navigator.UpdateLoadingBar("Leaving voice chat...", 1);
        try
        {
            await game.VoiceChatManager.LeaveGroupChannelAsync(voiceChannel);
        }
        catch (Exception exception)
        {
            // Out of the room already: a voice channel that cannot be left keeps nobody in it.
            Log.Warning($"Leaving the room's voice channel failed: {exception.GetType().Name}: {exception.Message}");
        }

        try
        {
            Network.DestroyCharactersNotDisconnected();
        }
        catch (Exception exception)
        {
            Log.Warning("The room's characters were already gone: " + exception.Message);
        }

        game.AvatarManager.ClearAvatar();
        Navigator.Next(SceneNavigator.SceneState.RunningRoom);
    }
}
