using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The shared park: loads the park's stage, places the own character on a free arrival point with the camera
/// following it, and writes who arrives and who leaves into the chat. Back, or the match connection dropping, leaves the park
/// for the main menu; the public chat room stays joined.
/// </summary>
public class ParkLobbyScene : CharacterRoomScene
{
    public const string SpawnPointName = "SpawnPoint";
    public const string SpawnPointsName = "SpawnPoints";
    public const float RevealDelay = 1;

    private Scene? sceneInstance;
    private Task? leaving;
    private bool subscribed;

    public CameraControlFreeLook? CameraControlFreeLook { get; private set; }

    public Transform? SpawnPoint { get; private set; }

    public Task? Leaving => leaving;

    private string ParkRoomName => GameLobbyScene.RoomChatName(Network.RoomId);

    public void OnClickBack() => Leave();

    public void OnHostShutDown() => Leave();

    public void LeaveChatRoom() => LeaveChat(() => ParkRoomName, "park's chat");

    protected override void OnDestroy()
    {
        if (Game is { } game && subscribed)
        {
            var network = game.GamingNetworkManager;
            network.OnPlayerJoin -= OnPlayerJoin;
            network.OnPlayerLeave -= OnPlayerLeave;
            network.OnMatchUpdate -= OnMatchUpdate;
            network.OnHostShutdown -= OnHostShutDown;
        }
    }

    protected override async Task OpenAsync()
    {
        try
        {
            await OpenStepsAsync();
            IsReady = true;
        }
        catch (Exception exception)
        {
            // The player sees the park as far as it came; back still leaves it.
            Log.Exception(exception, "The park could not open");
            Navigator.CloseLoadingBar();
            Game!.NotifyManager.NotifyError(Localize("fail"));
            await Navigator.FadeInAsync();
        }
    }

    private async Task OpenStepsAsync()
    {
        var game = Game!;
        Header?.Initialized("main_park", null, null, game.ShowSetting, null, OnClickBack);
        var network = game.GamingNetworkManager;
        network.OnPlayerJoin += OnPlayerJoin;
        network.OnPlayerLeave += OnPlayerLeave;
        network.OnMatchUpdate += OnMatchUpdate;
        network.OnHostShutdown += OnHostShutDown;
        subscribed = true;
        JoinChatRoom().Forget("Joining the park's chat");
        Navigator.UpdateLoadingBar(Localize("loading") + " data [1]...", 0.25f);
        CameraControlFreeLook = BuildControls();
        await LoadPark(CancellationToken.None);
        Navigator.UpdateLoadingBar(Localize("loading") + " data [2]...", 0.75f);
        await network.CreateAllPlayerCharactersAsync();
        SpawnPoint = FindArrivalPoint() ?? throw new InvalidOperationException("The park has no spawn point.");
        network.SetPlayerLocationAtStart(SpawnPoint);
        var own = network.PlayerEntity ?? throw new InvalidOperationException("The park has no own character.");
        Follow(CameraControlFreeLook, own);
        await Frames.Delay(RevealDelay);
        Navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1);
        await Navigator.FadeOutAsync();
        Navigator.CloseLoadingBar();
        await Navigator.FadeInAsync();
    }

    private Task JoinChatRoom() => JoinChatAsync(
        new KeyValuePair<ChatChannelEnum, string>(ChatChannelEnum.World, nameof(ChatChannelEnum.World)),
        new KeyValuePair<ChatChannelEnum, string>(ChatChannelEnum.Room, ParkRoomName));

    private async Task LoadPark(CancellationToken token)
    {
        var stageId = Network.CurrentMatchInstance?.StageId ?? string.Empty;
        sceneInstance = await ContentCatalog.Of(Host).LoadSceneAsync(AddressableConstant.Format(AddressableConstant.StageScenePath, stageId))
            ?? throw new InvalidOperationException($"The park's stage '{stageId}' is not in the catalogue.");
        token.ThrowIfCancellationRequested();
    }

    private async Task UnloadPark()
    {
        if (sceneInstance is { IsLoaded: true } loaded)
        {
            sceneInstance = null;
            await ContentCatalog.Of(Host).UnloadSceneAsync(loaded);
        }
    }

    /// <summary>
    /// Where the own character arrives: one of the park's arrival points that no other walker stands on (from the
    /// player's place in the park's list), or its single spawn point when the stage has no arrival points.
    /// </summary>
    private Transform? FindArrivalPoint()
    {
        var points = Find(SpawnPointsName)?.Children ?? [];
        var client = Network.HubClient;
        var others = client?.Entities.Values.OfType<CharacterEntity>().Where(c => !c.IsSelf && c.IsAlive()).Select(c => c.Transform.Position) ?? [];
        return StageLobby.FreePoint(points, client?.GetPlayerIndex() ?? 0, others) ?? Find(SpawnPointName);
    }

    private Transform? Find(string name)
    {
        foreach (var root in sceneInstance?.RootObjects ?? [])
        {
            if (root.Name == name)
            {
                return root.Transform;
            }

            if (root.Transform.Find(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void OnMatchUpdate(MatchInstanceData matchInstanceData)
    {
    }

    private void OnPlayerJoin(string nakamaId) => WriteMemberLineAsync(nakamaId, "join_game").Forget("A player arrived in the park");

    private void OnPlayerLeave(string nakamaId) => WriteMemberLineAsync(nakamaId, "leave_game").Forget("A player left the park");

    private async Task WriteMemberLineAsync(string nakamaId, string textKey)
    {
        var game = Game!;
        var users = await game.NakamaService.GetOtherUserDataById([nakamaId]);
        if (users.FirstOrDefault() is not { } user)
        {
            Log.Warning("No player was found for a park arrival or leave; no line is written.");
            return;
        }

        game.NakamaChatManager.DisplaySystemMessage(string.Format(CultureInfo.InvariantCulture, "{0} {1}", RichText.Escape(user.Username), Localize(textKey)), true);
    }

    private void Leave()
    {
        if (leaving is not null)
        {
            return;
        }

        leaving = LeaveAsync();
        leaving.Forget("Leaving the park");
    }

    /// <summary>
    /// Out of the park to the main menu. The park's chat, stage and characters go only once the server has let the
    /// player go, or the match connection is gone; a leave that fails with the server still there shows "fail" over
    /// the park as it was, and back can be pressed again.
    /// </summary>
    private async Task LeaveAsync()
    {
        var game = Game!;
        // Named by the park's room, which the leave forgets.
        var chatRoom = ParkRoomName;
        await Navigator.FadeOutAsync();
        try
        {
            await Network.LeaveParkAsync();
        }
        catch (Exception exception)
        {
            // A park whose connection is gone has nothing left to leave: the player goes on to the menu.
            if (await Network.IsConnectedAsync())
            {
                Log.Warning($"Leaving the park failed: {exception.GetType().Name}: {exception.Message}");
                await Navigator.FadeInAsync();
                Navigator.CloseSmallLoading();
                game.NotifyManager.NotifyError(Localize("fail"));
                leaving = null;
                return;
            }

            Log.Warning("The park's connection was already gone: " + exception.Message);
        }

        LeaveChat(() => chatRoom, "park's chat");
        UnloadPark().Forget("Unloading the park's stage");
        try
        {
            Network.DestroyCharactersNotDisconnected();
        }
        catch (Exception exception)
        {
            Log.Warning("The park's characters were already gone: " + exception.Message);
        }

        game.AvatarManager.ClearAvatar();
        Navigator.Next(SceneNavigator.SceneState.MainGame);
    }
}
