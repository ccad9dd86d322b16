/*
 * Runs the room list screen, from setting up its panels to handing over to the waiting room.
 * SetUpAsync wires buttons, panels and the shutdown event; after that, user actions either reload
 * the list through SetMatchPanelAsync or start a flow through RunFlowAsync. List loads form a
 * chain: runningLoad is the last link and listGeneration tells a load whether it is still the
 * newest. Choosing a room leads through SelectRoomAsync to JoinLobbyAsync, with a stop at the
 * password prompt when needed.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The room list: lists the match server's rooms, filters them by mode, searches them by name or "#number", creates
/// a room, joins a tapped one (through its password prompt when it has one), quick-joins, or enters an accepted
/// invitation's room. Once in a room it goes on to the waiting room.
/// </summary>
/// <remarks>
/// List loads run one at a time: a load started while another runs waits for it, and a load that a newer one has
/// overtaken by then leaves the rows to the newer. While a select, join, create or quick-join flow runs, row taps
/// and the create and quick-join buttons are ignored.
/// </remarks>
public class RunningRoomScene : GameScreen
{
    /// <summary>
    /// Starts as a completed task, so the first load has something to wait for without a null
    /// check.
    /// </summary>
    private Task runningLoad = Task.CompletedTask;
    /// <summary>
    /// Number of the newest load. A load holding a smaller number has been overtaken.
    /// </summary>
    private int listGeneration;
    /// <summary>
    /// The exact delegate and manager used to subscribe are kept, so OnDestroy removes the same
    /// handler from the same object.
    /// </summary>
    private Action? hostShutdown;
    private GamingNetworkManager? subscribed;

    public RoomHeader? Header { get; set; }

    public Button? CreateRoomButton { get; set; }

    public Button? QuickJoinButton { get; set; }

    public RunningRoomButtonGroup? ButtonGroup { get; set; }

    public MatchSettingPanel? MatchSettingPanel { get; set; }

    public MatchPanel? MatchPanel { get; set; }

    public InputPasswordPanel? InputPasswordPanel { get; set; }

    public GameModeDropDown? FilterGameModeDropDown { get; set; }

    public InputField? SeachInputField { get; set; }

    public Button? RefreshPanelButton { get; set; }

    /// <summary>The screen's query; the filter writes its mode, the search its name and number, so both combine.</summary>
    public ListMatchRequest ListMatchRequest { get; } = new();

    /// <summary>True while a select, join, create or quick-join flow runs.</summary>
    public bool IsFlowRunning { get; private set; }

    /// <summary>The list load last started; it ends after every load before it.</summary>
    public Task RunningLoad => runningLoad;

    /// <summary>
    /// Already set during Awake, because the tab row reports Normal as soon as it is initialized.
    /// </summary>
    public RunningRoomState SelectedTab { get; private set; }

    [Service]
    public GamingNetworkManager GamingNetworkManager { get; set; } = null!;

    [Service(Required = false)]
    public InviteController? InviteController { get; set; }

    protected override string ScreenName => "room list";

    /// <summary>The search text as a query: "#" and a number searches that room number, anything else a room name.</summary>
    public static (string RoomName, long RoomTicket) ParseSearch(string? input)
    {
        // Null counts as empty text and gives an empty name with number 0. "#12" and "12" both
        // give number 12 with an empty name, while "#abc" gives the name "abc" with number 0.
        var text = input ?? string.Empty;
        if (text.StartsWith('#'))
        {
            text = text[1..];
        }

        // Only digits with an optional leading sign count as a number. Spaces are not accepted, so
        // "1 2" is searched as a name. Writing both values each time also clears what the previous
        // search left.
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticket)
            ? (string.Empty, ticket)
            : (text, 0);
    }

    public void GetGameMode(GameMode mode)
    {
        // Changes only the mode, so the name or number searched last still applies to the new
        // list.
        ListMatchRequest.GameMode = mode;
        SetMatchPanelAsync().Forget("Listing rooms of a mode");
    }

    public void ApplySearchFilter(string input)
    {
        (ListMatchRequest.RoomName, ListMatchRequest.RoomTicket) = ParseSearch(input);
        SetMatchPanelAsync().Forget("Searching rooms");
    }

    /// <summary>Lists the rooms of the current query; the newest of overlapping loads shows its rows.</summary>
    public Task SetMatchPanelAsync()
    {
        // Say loads 1, 2 and 3 start quickly. Load 2 waits for 1, sees that the generation is now
        // 3 and returns without asking the server; load 3 waits for 2 and fills the rows.
        var generation = ++listGeneration;
        var previous = runningLoad;
        var load = LoadListAsync(generation, previous);
        // Stored so that the next load waits for this one. The caller gets its own load, which may
        // end without showing rows if a newer one has overtaken it.
        runningLoad = load;
        return load;
    }

    public void OnGetRoomId(Guid roomId)
    {
        if (IsFlowRunning)
        {
            return;
        }

        RunFlowAsync(() => SelectRoomAsync(roomId)).Forget("Choosing a room");
    }

    public void OnGetPassword(string password)
    {
        if (IsFlowRunning)
        {
            return;
        }

        RunFlowAsync(async () =>
        {
            // Set inside the flow, so a confirmation that is ignored cannot change the password of
            // a join already under way.
            GamingNetworkManager.PasswordInput = password;
            await Navigator.ShowSmallLoadingAsync();
            await JoinLobbyAsync();
        }).Forget("Joining with a password");
    }

    /// <summary>
    /// Handles its own failures: the caller sees a normal return, and the player is back at a
    /// freshly loaded list with an error shown.
    /// </summary>
    public async Task JoinLobbyAsync()
    {
        var navigator = Navigator;
        try
        {
            await navigator.FadeOutAsync();
            await navigator.ShowLoadingBarAsync("Loading...", 1);
            await navigator.FadeInAsync();
            navigator.UpdateLoadingBar("Joining Lobby...", 0);
            await GamingNetworkManager.JoinLobbyAsync();
            navigator.UnloadMainGameBackgroundScene();
            navigator.Next(SceneNavigator.SceneState.GameLobby);
        }
        catch (Exception exception)
        {
            Log.Warning($"Joining the room failed: {exception.GetType().Name}: {exception.Message}");
            await FailBackAsync("fail");
            await SetMatchPanelAsync();
        }
        finally
        {
            // The password served this one attempt, whatever became of it.
            GamingNetworkManager.PasswordInput = null;
        }
    }

    /// <summary>
    /// A call made while a flow runs returns a completed task and creates nothing. On failure the
    /// player returns to the list, which is not reloaded here.
    /// </summary>
    public Task CreateMatchAsync(MatchSettingData settings)
    {
        if (IsFlowRunning)
        {
            return Task.CompletedTask;
        }

        return RunFlowAsync(async () =>
        {
            var navigator = Navigator;
            try
            {
                await navigator.FadeOutAsync();
                await navigator.ShowLoadingBarAsync("Loading...", 1);
                await navigator.FadeInAsync();
                navigator.UpdateLoadingBar("Create lobby...", 0);
                await GamingNetworkManager.CreateLobbyAsync(settings);
                navigator.UnloadMainGameBackgroundScene();
                navigator.Next(SceneNavigator.SceneState.GameLobby);
            }
            catch (Exception exception)
            {
                Log.Warning($"Creating the room failed: {exception.GetType().Name}: {exception.Message}");
                await FailBackAsync("fail");
            }
        });
    }

    public Task QuickJoinAsync()
    {
        if (IsFlowRunning)
        {
            return Task.CompletedTask;
        }

        return RunFlowAsync(async () =>
        {
            var navigator = Navigator;
            await navigator.ShowSmallLoadingAsync();
            await SetMatchPanelAsync();
            try
            {
                await navigator.FadeOutAsync();
                await GamingNetworkManager.QuickJoinAsync();
                navigator.UnloadMainGameBackgroundScene();
                navigator.Next(SceneNavigator.SceneState.GameLobby);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Quick join failed");
                // No loading bar was opened in this flow, so only the fade and the small loading
                // sign are undone, without FailBackAsync.
                await navigator.FadeInAsync();
                navigator.CloseSmallLoading();
                Notify.NotifyError(Localization.GetLocalization("Fail"));
                await SetMatchPanelAsync();
            }
        });
    }

    public void CheckInviteGameRoom()
    {
        // Reading the invitation's room takes it: it is acted on once.
        var roomId = InviteController?.InviteToGameLobbyController.RoomId ?? Guid.Empty;
        // Empty covers both no invite controller and no pending invitation.
        if (roomId == Guid.Empty)
        {
            return;
        }

        RunFlowAsync(async () =>
        {
            await Navigator.ShowSmallLoadingAsync();
            await SelectRoomAsync(roomId);
        }).Forget("Joining an invited room");
    }

    public void OnGetType(RunningRoomState state)
    {
        SelectedTab = state;
        Log.Info(state switch
        {
            RunningRoomState.Normal => "Normal state",
            RunningRoomState.Rank => "Rank state",
            RunningRoomState.Guild => "Guild state",
            _ => state + " state",
        });
    }

    public void OnHostShutdown() => LeaveForMainMenuAsync().Forget("The room's connection ended");

    protected override void Awake()
    {
        base.Awake();
        if (IsWithoutApplication)
        {
            return;
        }

        // Reports Normal through OnGetType before this line returns.
        ButtonGroup?.Initialized(OnGetType);
    }

    protected override void OnDestroy()
    {
        // Both are null when set-up ended before subscribing, and then there is nothing to remove.
        if (subscribed is not null && hostShutdown is not null)
        {
            subscribed.OnHostShutdown -= hostShutdown;
        }
    }

    protected override async Task SetUpAsync()
    {
        InitializeHeader(Header, "main_running");
        CreateRoomButton?.OnClickAnimation(0.2f, true, () =>
        {
            if (!IsFlowRunning)
            {
                MatchSettingPanel?.SetDefaultData();
            }
        });
        QuickJoinButton?.OnClickAnimation(0.2f, true, QuickJoinAsync);
        if (MatchSettingPanel is { } settings)
        {
            // The looks table is loaded only when there is a picker to give it to, and it is in
            // place before the panel is initialized.
            if (settings.SelectMapPanel is { } picker)
            {
                picker.Looks = MapSelectData.ParseTable((await AddressableManager.LoadTextAssetAsync(RoomAddresses.MapSelectData)).Text);
            }

            settings.Initialize(CreateMatchAsync, null);
        }

        if (InputPasswordPanel is { } prompt)
        {
            // Cancelling simply hides the prompt; a confirmed password goes to OnGetPassword. It
            // starts hidden until SelectRoomAsync needs it.
            prompt.Initialized(prompt.Hide, OnGetPassword);
            prompt.Hide();
        }

        ShowLoadingStep("load", 1, 0.25f);
        if (MatchPanel is { } list)
        {
            await list.InitializedAsync(OnGetRoomId);
        }

        // Wired after the list has finished initializing, so a load started by the filter, search
        // or refresh button finds the rows ready.
        FilterGameModeDropDown?.Initialized(GetGameMode, "All");
        SeachInputField?.OnEndEdit.AddListener(ApplySearchFilter);
        RefreshPanelButton?.OnClickAnimation(0.2f, true, SetMatchPanelAsync);
        hostShutdown = OnHostShutdown;
        subscribed = GamingNetworkManager;
        subscribed.OnHostShutdown += hostShutdown;
        ShowLoadingStep("load", 2, 0.75f);
        await Navigator.LoadMainGameBackgroundSceneAsync();
        Navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1);
    }

    /// <summary>An invitation that brought the player here is taken up once the list shows.</summary>
    protected override async Task UncoverAsync()
    {
        await base.UncoverAsync();
        // Reading the invitation uses it up, so a screen that is not ready leaves it unread.
        if (IsReady)
        {
            CheckInviteGameRoom();
        }
    }

    protected override Task OnSetUpFailedAsync(Exception exception)
    {
        Log.Exception(exception, "The room list could not open");
        return Task.CompletedTask;
    }

    private async Task LoadListAsync(int generation, Task previous)
    {
        try
        {
            // Waiting on an empty continuation, not on the load itself, lets this load go on even
            // if the previous one failed or was cancelled.
            await previous.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Current);
            if (generation != listGeneration)
            {
                return;
            }

            // The query is read only now, after the wait, so it includes filter and search changes
            // made in the meantime.
            var rooms = await GamingNetworkManager.GetMatchListAsync(ListMatchRequest);
            // Checked again because a newer load may have started during the request; its rows
            // must not be preceded by outdated ones.
            if (generation != listGeneration || MatchPanel is null)
            {
                return;
            }

            await MatchPanel.SetData(rooms);
        }
        catch (Exception exception)
        {
            Notify.NotifyError(exception);
        }
        finally
        {
            // Runs on every way out, including that of an overtaken load.
            Navigator.CloseSmallLoading();
        }
    }

    private async Task SelectRoomAsync(Guid roomId)
    {
        // An invited join waits for the loading sign before it gets here, and the player may have
        // left the screen by then.
        if (!SceneIsOpen())
        {
            return;
        }

        await Navigator.ShowSmallLoadingAsync();
        await SetMatchPanelAsync();
        try
        {
            // Asks for the room afresh by its id, separate from the screen's query, so an active
            // filter cannot hide it and its password flag is current.
            var answer = await GamingNetworkManager.GetMatchListAsync(new ListMatchRequest { RoomId = roomId });
            var room = answer?.FirstOrDefault(r => r is not null && r.RoomId == roomId);
            if (room is null)
            {
                // Tells an answer holding only other rooms apart from an empty one in the log.
                // Either way the throw ends in the catch below, which shows the error and closes
                // the loading sign.
                if (answer is { Length: > 0 })
                {
                    Log.Warning($"Asked for one room, the server answered with {answer.Length} other room(s).");
                }

                throw new InvalidOperationException("Server not found");
            }

            GamingNetworkManager.SetSelectedMatch(room);
            // Compared with true, so a missing selection counts as needing no password.
            if (GamingNetworkManager.SelectMatchInstance?.IsRequirePassword == true)
            {
                Navigator.CloseSmallLoading();
                InputPasswordPanel?.OnRequiredPassword();
                InputPasswordPanel?.Show();
                // Ending the flow here matters: IsFlowRunning becomes false again, and
                // OnGetPassword would otherwise ignore the password the player enters.
                return;
            }

            await JoinLobbyAsync();
        }
        catch (Exception exception)
        {
            Notify.NotifyError(exception);
            Navigator.CloseSmallLoading();
        }
    }

    private async Task RunFlowAsync(Func<Task> flow)
    {
        // Set before the first await, so a second tap already sees it. This method does not check
        // the flag itself; a caller that must not overlap checks it first.
        IsFlowRunning = true;
        try
        {
            await flow();
        }
        finally
        {
            // Cleared after a failure too, otherwise the buttons and rows would stay ignored.
            IsFlowRunning = false;
        }
    }

    /// <summary>
    /// Undoes the fade and the loading bar that joining and creating both open, then shows the
    /// message.
    /// </summary>
    private async Task FailBackAsync(string messageKey)
    {
        var navigator = Navigator;
        await navigator.FadeInAsync();
        navigator.CloseLoadingBar();
        Notify.NotifyError(Localize(messageKey));
    }

    private async Task LeaveForMainMenuAsync()
    {
        var navigator = Navigator;
        await navigator.FadeOutAsync();
        await navigator.ShowSmallLoadingAsync();
        navigator.Next(SceneNavigator.SceneState.MainGame);
    }

    /// <summary>
    /// Needs the object alive and the navigator still on this screen; no current state counts as
    /// closed.
    /// </summary>
    private bool SceneIsOpen() => this.IsAlive() && Navigator.CurrentState?.State == SceneNavigator.SceneState.RunningRoom;
}
