using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Tweening;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Race;

/// <summary>
/// The race screen: loads the match's stage, has the match client make the racers, wires the track and the HUD,
/// reports the stage loaded and then follows the server's match updates (input, countdowns and their beeps, a
/// watchdog for a silent server, the finish and the end panel) until one of its ways out takes the player on.
/// </summary>
public class GameScene : Behaviour
{
    public const int ServerUnResponseTimeOut = 15;
    public const float InternalTimeToCheckServerResponse = 1;
    public const float EndPanelDelay = 5;
    public const string CountdownStartSound = "countdown_start";
    public const string CountdownEndSound = "countdown_end";
    public const string WinSound = "win";
    public const string LoseSound = "lose";
    public const string PodiumSound = "01_GSN_JN_001";

    private readonly InGamePlayersRanks inGamePlayersRanks = new();
    private CancellationTokenSource? cts;
    private CancellationTokenSource? countdownCts;
    private Scene? sceneInstance;
    private bool isEnd;
    private bool isCheckSeverResponse = true;
    private bool isPlayingCountDown;
    private (MatchState State, bool Ending)? countdownPlayed;
    private bool attached;
    private bool isLoaded;
    private Task? backToLobby;
    private Task? leaving;
    private bool exitClaimed;
    private bool connectionLost;

    public GameSceneUi? GameSceneUi { get; set; }

    public Zorvan.Engine.UI.Toggle? MicrophoneToggle { get; set; }

    public Zorvan.Engine.UI.Toggle? SpeakerToggle { get; set; }

    /// <summary>The screen's microphone and speaker toggles on the voice service; the race keeps the room's voice group.</summary>
    public VoiceChatHandler? VoiceHandler { get; private set; }

    /// <summary>The application object; a race screen opened without one loads the start-up instead.</summary>
    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public Stage? Stage { get; private set; }

    public MatchState PreviousState { get; private set; } = MatchState.None;

    public int PreviousServerFrame { get; private set; }

    /// <summary>The loading steps, for whoever waits for the screen to settle.</summary>
    public Task Loading { get; private set; } = Task.CompletedTask;

    public bool IsPlayingCountDown => isPlayingCountDown;

    private GamingNetworkManager Network => Game!.GamingNetworkManager;

    private SceneNavigator Navigator => Game!.SceneNavigator;

    /// <summary>The countdown banner's texts for one update: shown, the number and the heading.</summary>
    public static (bool Shown, string Number, string Heading) CountdownText(MatchInstanceData data, StageData stage)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(stage);
        switch (data.MatchState)
        {
            case MatchState.CountDownStart:
                var remaining = stage.CountDownStartTime - data.CurrentCountDownTimestamp;
                return (true, remaining <= 0 ? "Go!" : Seconds(remaining), "Ready...");
            case MatchState.Playing when data.MatchEnding:
                return (true, Seconds(stage.MatchEndTime - data.CurrentMatchEndTimestamp), "Match End In...");
            default:
                return (false, string.Empty, string.Empty);
        }
    }

    public void OnMatchUpdate(MatchInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (data.MatchState)
        {
            case MatchState.None or MatchState.PlayerLoadStage or MatchState.CountDownStart or MatchState.SubmitMatch:
                SetInput(false);
                break;
            case MatchState.GameLobby or MatchState.Playing:
                if (PreviousState == MatchState.Ending)
                {
                    OnBackToLobby().Forget("Back to the waiting room");
                }
                SetInput(true);
                GameSceneUi?.UpdateGameUi(data);
                HandleCheckServerResponse(data.Frame);
                break;
            case MatchState.Ending:
                HandleMatchEndSequence().Forget("The end of the race");
                return;
        }

        var stage = HardedCodeStageData.GetStageDataByStageId(data.StageId ?? string.Empty);
        var (shown, number, heading) = CountdownText(data, stage);
        GameSceneUi?.SetCountDown(shown, number, heading);
        if (data.MatchState is MatchState.GameLobby or MatchState.PlayerLoadStage)
        {
            countdownPlayed = null;
        }

        // Each countdown beeps once per race: an update still counting down that arrives after its beeps ended (a
        // late or slow server) shows the banner but does not start them again.
        if (shown && !isPlayingCountDown && countdownPlayed != (data.MatchState, data.MatchEnding))
        {
            countdownPlayed = (data.MatchState, data.MatchEnding);
            var seconds = data.MatchState == MatchState.CountDownStart ? stage.CountDownStartTime / 1000 : stage.MatchEndTime / 1000;
            countdownCts = new CancellationTokenSource();
            PlayTimeCountDown(seconds, countdownCts.Token).Forget("Countdown beeps");
        }
        GameSceneUi?.SetEndPanel(false);
        PreviousState = data.MatchState;
    }

    /// <summary>One beep a second, the last one different; the race music starts with it.</summary>
    public async Task PlayTimeCountDown(long seconds, CancellationToken token)
    {
        isPlayingCountDown = true;
        try
        {
            while (seconds >= 0 && !token.IsCancellationRequested)
            {
                if (seconds == 0)
                {
                    PlaySound(CountdownEndSound);
                    break;
                }
                PlaySound(CountdownStartSound);
                seconds--;
                await Frames.Delay(1);
            }
            Game?.SoundManager.ResumeBgm();
        }
        finally
        {
            countdownCts?.Dispose();
            countdownCts = null;
            isPlayingCountDown = false;
        }
    }

    /// <summary>
    /// Re-arms the watchdog at most once a second while the server keeps talking. Until this game has loaded the
    /// race, the load's own watchdog stays: the others' race going on must not keep a stuck load alive.
    /// </summary>
    public void HandleCheckServerResponse(int serverFrame)
    {
        if (!isCheckSeverResponse || !isLoaded || Game is null)
        {
            return;
        }
        isCheckSeverResponse = false;
        PreviousServerFrame = serverFrame;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Server response frame '{0}'", serverFrame));
        Game.CancelUnExpectedTimeOut();
        Game.HandleUnExpectedTimeOutAsync(ServerUnResponseTimeOut, () => ServerTimeOut().Forget("Server time-out"), true).Forget("Server watchdog");
        ReopenCheck().Forget("Server watchdog pause");
    }

    /// <summary>The pause menu's leave, an own kick or a broken state stream: out of the room, to the room list, once.</summary>
    public Task OnLeave() => leaving ??= Leave();

    private async Task Leave()
    {
        var game = Game!;
        try
        {
            await Navigator.FadeOutAsync();
            await Navigator.ShowLoadingBarAsync(game.LocalizationManager.GetLocalization("loading") + "...", 1);
            await Navigator.FadeInAsync();
            game.CancelUnExpectedTimeOut();
            Navigator.UpdateLoadingBar("Leaving voice chat...", 0);
            await LeaveVoice();
            Network.DestroyCharactersNotDisconnected();
            Navigator.UpdateLoadingBar("Leaving the game...", 0.5f);
            // Read before the leave, which marks the connection as ended by this side.
            connectionLost |= Network.IsConnectionLost;
            try
            {
                await Network.LeaveAsync();
            }
            catch (Exception exception)
            {
                // The local clean-up is done; a server that cannot be told is left behind, not the player.
                Log.Warning($"Leaving the match failed; going on. {exception.Message}");
            }
            await CleanUpAndFetch(1);
            Arrive(SceneNavigator.SceneState.RunningRoom);
            Tweens.KillAll();
        }
        catch (Exception exception) when (connectionLost)
        {
            // No room is left to stay in: the lost connection's way out still takes the player to the main menu.
            Log.Exception(exception, "Leaving the race after the match connection ended");
            await LostConnectionExit();
        }
        catch (Exception exception)
        {
            leaving = null;
            await ShowExitFailure(exception);
        }
    }

    /// <summary>The end panel's button, or the server's return of the room: back to the waiting room, once.</summary>
    public Task OnBackToLobby() => backToLobby ??= BackToLobby();

    /// <summary>
    /// The match connection dropped: to the main menu with the server's apology, once. An exit already under way (a
    /// leave after the failing sends, the pause menu's, the return to the waiting room) is not raced: it finishes,
    /// and with no connection left it ends on the main menu with the same apology in place of its own screen.
    /// </summary>
    public Task OnHostShutdown()
    {
        connectionLost = true;
        if (exitClaimed || leaving is not null || backToLobby is not null)
        {
            return Task.CompletedTask;
        }
        ClaimExit();
        return LostConnectionExit();
    }

    private async Task LostConnectionExit()
    {
        var game = Game!;
        await Navigator.FadeOutAsync();
        await Navigator.ShowLoadingBarAsync("Loading...", 1);
        await Navigator.FadeInAsync();
        game.AvatarManager.ClearAvatar();
        Navigator.Next(SceneNavigator.SceneState.MainGame);
        await UnloadStage();
        game.NotifyManager.NotifyError(game.LocalizationManager.GetLocalization("sorry_server"));
    }

    public void OnPlayerKick(string userId, ServerMessageStatusType kind)
    {
        // The kick's message is the one a kicked player sees, even when his failing sends told him first.
        if (Game is not { } game || userId != game.NakamaService.UserData.Id || exitClaimed || connectionLost)
        {
            return;
        }
        cts?.Cancel();
        game.CancelUnExpectedTimeOut();
        game.NotifyManager.NotifyError(game.LocalizationManager.GetLocalization("sorry_kick"));
        OnLeave().Forget("Leaving after a kick");
    }

    /// <summary>A kicked or leaving player's sends fail too: the way out under way already says why.</summary>
    public void OnPlayerInterruptedConection()
    {
        if (leaving is not null || connectionLost)
        {
            return;
        }
        LeaveAfterInterruption().Forget("Leaving after a lost state stream");
    }

    // A connection that ends fails its sends in the same moment: a frame later its end shows, and then the lost
    // connection's own way out takes the player to the main menu rather than this one to the room list.
    private async Task LeaveAfterInterruption()
    {
        await Frames.NextFrame();
        if (!this.IsAlive() || leaving is not null || connectionLost || Network.IsConnectionLost)
        {
            return;
        }
        cts?.Cancel();
        Game!.NotifyManager.NotifyError(Game.LocalizationManager.GetLocalization("notice_Interrupted_connection"));
        await OnLeave();
    }

    public void StartGame() => Reveal().Forget("Revealing the race");

    public void OnMatchEnd()
    {
        if (Network.CurrentMatchInstance is not { } match)
        {
            return;
        }
        GameSceneUi?.UpdateGameUi(match);
        GameSceneUi?.GetMatchEnd();
        var own = Network.PlayerEntity;
        foreach (var player in match.Players ?? [])
        {
            if (player?.LifeCycle is { } lifeCycle)
            {
                lifeCycle.IsInjured = false;
                lifeCycle.IsBorn = false;
                own?.UpdateLifeCycleData(lifeCycle);
            }
        }
    }

    public void OnSelfFinish() => PlaySound(WinSound);

    protected override void Awake()
    {
        if (Game is null)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
            return;
        }
        Network.OnPlayerKick += OnPlayerKick;
        Network.OnPlayerInterruptedConnection += OnPlayerInterruptedConection;
        Game.SoundManager.PauseBgm();
        Game.SoundManager.PreLoadSfx([CountdownStartSound, CountdownEndSound]);
        if (MicrophoneToggle is not null && SpeakerToggle is not null)
        {
            VoiceHandler = new VoiceChatHandler(MicrophoneToggle, SpeakerToggle, manager: Game.VoiceChatManager);
            VoiceHandler.InitializeAsync().Forget("The race's voice toggles");
        }
    }

    protected override void Start()
    {
        if (Game is null)
        {
            return;
        }
        attached = true;
        Network.OnMatchUpdate += OnMatchUpdate;
        Network.OnPlayerLeave += OnPlayerLeave;
        Network.OnPlayerLoaded += StartGame;
        Network.OnHostShutdown += OnHostShutdownHandler;
        Network.OnMatchEnd += OnMatchEnd;
        Network.OnSelfFinish += OnSelfFinish;
        Loading = RunInitialize();
    }

    protected override void OnDestroy()
    {
        if (Game is null)
        {
            return;
        }
        Network.OnPlayerKick -= OnPlayerKick;
        Network.OnPlayerInterruptedConnection -= OnPlayerInterruptedConection;
        if (attached)
        {
            Network.OnMatchUpdate -= OnMatchUpdate;
            Network.OnPlayerLeave -= OnPlayerLeave;
            Network.OnPlayerLoaded -= StartGame;
            Network.OnHostShutdown -= OnHostShutdownHandler;
            Network.OnMatchEnd -= OnMatchEnd;
            Network.OnSelfFinish -= OnSelfFinish;
        }
        countdownCts?.Cancel();
        cts?.Dispose();
        cts = null;
        Game.CancelUnExpectedTimeOut();
    }

    private static string Seconds(long milliseconds) =>
        Math.Round(milliseconds / 1000.0, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    private void OnPlayerLeave(string nakamaId) => Log.Info("Player left the race: " + nakamaId);

    private void OnHostShutdownHandler() => OnHostShutdown().Forget("The match server went away");

    private async Task RunInitialize()
    {
        try
        {
            await Initialize();
        }
        catch (OperationCanceledException exception)
        {
            Log.Warning("Loading the race was cancelled: " + exception.Message);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Loading the race");
        }
    }

    private async Task Initialize()
    {
        var game = Game!;
        game.HandleUnExpectedTimeOutAsync(ServerUnResponseTimeOut, () => LoadTimeOut().Forget("Load time-out"), true).Forget("Load watchdog");
        cts = new CancellationTokenSource();
        var token = cts.Token;
        Navigator.UpdateLoadingBar("Loading Stage...", 0);
        var match = Network.CurrentMatchInstance ?? throw new InvalidOperationException("There is no match to race.");
        sceneInstance = await ContentCatalog.Of(Host).LoadSceneAsync(AddressableConstant.Format(AddressableConstant.StageScenePath, match.StageId ?? string.Empty));
        token.ThrowIfCancellationRequested();
        Stage = FindStage() ?? throw new ArgumentException("Stage not found");
        Stage.ClaimMainCamera(game.CameraUi);
        Navigator.UpdateLoadingBar("Create all player in stage...", 0);
        await Network.CreateAllPlayerCharactersAsync();
        token.ThrowIfCancellationRequested();
        Network.PlayerObject?.SetInputState(false);
        Network.RegisterStage(Stage);
        Navigator.UpdateLoadingBar("Setting ui data...", 0);
        if (GameSceneUi is not null)
        {
            if (GameSceneUi.PanningControl is { } panning)
            {
                // A finger dragging the panning area turns the stage's camera.
                panning.panningControl = Stage.CameraPanning;
            }
            await GameSceneUi.InitializeAsync(Network.CurrentMatchInstance ?? match, OnLeave, OnBackToLobby);
        }
        token.ThrowIfCancellationRequested();
        game.CancelUnExpectedTimeOut();
        isLoaded = true;
        Navigator.UpdateLoadingBar("Waiting for all player to complete loaded...", 0);
        Network.SentLoadStageStatus();
        Log.Info("Sent loading stage done");
    }

    private Stage? FindStage()
    {
        foreach (var root in sceneInstance?.RootObjects ?? [])
        {
            if (root.ActiveInHierarchy && root.GetComponentInChildren<Stage>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The load took too long: the loading stops, the racers and the voice group go, the room is left.</summary>
    private async Task LoadTimeOut()
    {
        ClaimExit();
        cts?.Cancel();
        Game!.AvatarManager.ClearAvatar();
        Network.DestroyCharactersNotDisconnected();
        await LeaveVoice();
        await Network.LeaveAsync();
    }

    private async Task ServerTimeOut()
    {
        Log.Info("Server Response Timeout Invoke");
        ClaimExit();
        Game!.CancelUnExpectedTimeOut();
        await Navigator.FadeOutAsync();
        await LeaveVoice();
        Network.DestroyCharactersNotDisconnected();
        await Network.LeaveAsync();
        Game.AvatarManager.ClearAvatar();
        await UnloadStage();
    }

    private async Task ReopenCheck()
    {
        await Frames.Delay(InternalTimeToCheckServerResponse);
        isCheckSeverResponse = true;
    }

    private async Task HandleMatchEndSequence()
    {
        if (isEnd)
        {
            return;
        }
        Game!.CancelUnExpectedTimeOut();
        countdownCts?.Cancel();
        isEnd = true;
        PreviousState = MatchState.Ending;
        SetInput(false);
        GameSceneUi?.SetInfoPanel(false);
        var own = Network.PlayerEntity;
        own?.SetEntityNameActive(false);
        var match = Network.CurrentMatchInstance;
        var place = own is null || match is null ? -1 : inGamePlayersRanks.GetPlayersRanking(match.Players ?? [], Network.PlayerEntityData?.Id ?? -1);
        if (own?.PlayerData?.Input is { } input)
        {
            input.IsWin = place is >= 1 and <= 3;
            input.IsLose = !input.IsWin;
        }
        PlaySound(place is >= 1 and <= 3 ? PodiumSound : LoseSound);
        await Frames.Delay(EndPanelDelay);
        GameSceneUi?.SetEndPanel(true);
    }

    private async Task BackToLobby()
    {
        var game = Game!;
        try
        {
            await Navigator.FadeOutAsync();
            await Navigator.ShowLoadingBarAsync("Loading...", 1);
            await Navigator.FadeInAsync();
            game.CancelUnExpectedTimeOut();
            Network.DestroyCharactersNotDisconnected();
            Navigator.UpdateLoadingBar("Back to lobby...", 0);
            try
            {
                await Network.BackToLobbyAsync();
            }
            catch (Exception exception)
            {
                // A room that cannot be returned is left instead, so the player is never stuck on the results.
                Log.Warning($"Returning the room failed; leaving it instead. {exception.Message}");
                backToLobby = null;
                await OnLeave();
                return;
            }
            await CleanUpAndFetch(0);
            Arrive(SceneNavigator.SceneState.GameLobby);
            Tweens.KillAll();
        }
        catch (Exception exception)
        {
            backToLobby = null;
            await ShowExitFailure(exception);
        }
    }

    /// <summary>The screen an exit was heading for, or the main menu with the apology once the connection is gone.</summary>
    private void Arrive(SceneNavigator.SceneState next)
    {
        if (!connectionLost)
        {
            Navigator.Next(next);
            return;
        }
        Navigator.Next(SceneNavigator.SceneState.MainGame);
        Game!.NotifyManager.NotifyError(Game.LocalizationManager.GetLocalization("sorry_server"));
    }

    private async Task CleanUpAndFetch(float barValue)
    {
        Game!.AvatarManager.ClearAvatar();
        await UnloadStage();
        Navigator.UpdateLoadingBar("Fetch data...", barValue);
        await FetchDatasAsync();
    }

    private async Task FetchDatasAsync()
    {
        var game = Game!;
        var nakama = game.NakamaService;
        if (nakama.UserData.Id is { } id && await nakama.ReadUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, id) is { } info)
        {
            game.SaveManager.ReceivePlayerInfoData(info);
        }
        await nakama.FetchUserAccountAsync();
    }

    private async Task UnloadStage()
    {
        if (sceneInstance is { IsLoaded: true } loaded)
        {
            sceneInstance = null;
            await ContentCatalog.Of(Host).UnloadSceneAsync(loaded);
        }
    }

    private async Task LeaveVoice()
    {
        if (Network.CurrentMatchInstance is not null)
        {
            await Game!.VoiceChatManager.LeaveGroupChannelAsync(Network.RoomId.ToString("D"));
        }
    }

    private async Task Reveal()
    {
        Navigator.UpdateLoadingBar("Complete...", 1);
        await Navigator.FadeOutAsync();
        Navigator.CloseLoadingBar();
        await Navigator.FadeInAsync();
    }

    private async Task ShowExitFailure(Exception exception)
    {
        Log.Exception(exception, "Leaving the race");
        await Navigator.FadeInAsync();
        Navigator.CloseSmallLoading();
        Game!.NotifyManager.NotifyError(Game.LocalizationManager.GetLocalization("fail"));
    }

    /// <summary>
    /// One way out at a time: once a time-out or the server's going takes the player out, a leave asked for later
    /// (the pause menu, a kick, the failing sends of the connection just closed) starts no second exit and no second message.
    /// </summary>
    private void ClaimExit()
    {
        exitClaimed = true;
        leaving ??= Task.CompletedTask;
    }

    /// <summary>The race's sounds, each traced, since several may play at once on the few sound sources.</summary>
    private void PlaySound(string fileName)
    {
        Log.Debug("Race sound " + fileName);
        Game?.SoundManager.PlaySfxOnMain(fileName);
    }

    private void SetInput(bool enable)
    {
        Network.PlayerObject?.SetInputState(enable);
        GameSceneUi?.SetInputState(enable);
    }
}
