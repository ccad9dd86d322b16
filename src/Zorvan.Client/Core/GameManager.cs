using System.Globalization;
using Zorvan.Client.Cheat;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>
/// The application object in the start-up scene "Main". Its members are made and handed in by the composition root
/// (<see cref="GameBootstrap"/>), which offers them to the components that declare them as services; only the
/// composition root, a screen asking whether it was opened alone, and the developer console use <see cref="Instance"/>.
/// It runs the ordered start-up on its first frame, owns the one unexpected-time-out watchdog and closes the back-end
/// socket when the application quits.
/// </summary>
public class GameManager : Behaviour
{
    public const string LanguageInstallKey = "LanguageInstall";
    public const int StartUpFrameRate = 60;

    private CancellationTokenSource? timeoutUnexpectedCts;
    private Action? closeSocketOnQuit;
    private ConnectionNotice? connectionNotice;

    private GameServices? services;

    /// <summary>The application object of the running engine; none until "Main" has made it.</summary>
    public static GameManager? Instance =>
        EngineHost.CurrentOrNull is { } host && host.TryGetService<GameManager>(out var game) && game.IsAlive() ? game : null;

    /// <summary>Set by the lobby banner when it hides itself; keeps it hidden for the rest of the run.</summary>
    public bool IsBannered { get; set; }

    /// <summary>What the game was started with.</summary>
    public GameSettings Settings => Services.Settings;

    public NakamaNotification NakamaNotification => Services.NakamaNotification;

    public NakamaChatManager NakamaChatManager => Services.NakamaChatManager;

    public ShopManager ShopManager => Services.ShopManager;

    public GameDataManager GameDataManager => Services.GameDataManager;

    public SaveManager SaveManager => Services.SaveManager;

    public ItemEquipManager ItemEquipManager => Services.ItemEquipManager;

    public MailServices MailServices => Services.MailServices;

    public NakamaService NakamaService => Services.NakamaService;

    public SceneNavigator SceneNavigator => Services.SceneNavigator;

    public NotifyManager NotifyManager => Services.NotifyManager;

    public NotifyMarkerManager NotifyMarkerManager => Services.NotifyMarkerManager;

    public ItemDetailManager ItemDetailManager => Services.ItemDetailManager;

    public AvatarManager AvatarManager => Services.AvatarManager;

    public GamingNetworkManager GamingNetworkManager => Services.GamingNetworkManager;

    public AddressableAssetsManager AddressableAssetsManager => Services.AddressableAssetsManager;

    public SoundManager SoundManager => Services.SoundManager;

    public VfxManager VfxManager => Services.VfxManager;

    public GraphicQualityManager GraphicQualityManager => Services.GraphicQualityManager;

    public BuildConfig BuildConfig => Services.BuildConfig;

    public LocalizationManager LocalizationManager => Services.LocalizationManager;

    public ProfanityChecker ProfanityChecker => Services.ProfanityChecker;

    public ModelConditionManager ModelConditionManager => Services.ModelConditionManager;

    public VoiceChatManager VoiceChatManager => Services.VoiceChatManager;

    /// <summary>The developer console, when "Main" has one.</summary>
    public CheatManager? CheatManager => Services.CheatManager;

    public InviteController? InviteController => Services.InviteController;

    /// <summary>The services the composition root filled this object with before it woke; tests hand in substitutes.</summary>
    public GameServices Services
    {
        get => services ?? throw new InvalidOperationException("The application object was not filled by GameBootstrap.");
        internal set => services = value;
    }

    /// <summary>The services as they are now (a test may swap them), or none before the composition root filled them.</summary>
    internal GameServices? CurrentServices => services;

    /// <summary>The camera of the user interface; screens give it to their canvases.</summary>
    public Camera? CameraUi { get; set; }

    /// <summary>The canvas of "Main" under which the settings, mail and leaderboard popups are made.</summary>
    public Canvas? MainCanvas { get; set; }

    public AssetReferenceTemplate SettingUiRef { get; set; } = new("Ui/SettingPopup");

    public AssetReferenceTemplate MailUiRef { get; set; } = new("Ui/MailPopup");

    public AssetReferenceTemplate LeaderboardUiRef { get; set; } = new("Ui/LeaderboardPopup");

    public AssetReferenceTemplate LanguageUiPopupRef { get; set; } = new(ScreenAddresses.LanguagePopup);

    /// <summary>The start-up task, for whoever needs to know when it has ended (tests, the desktop shell).</summary>
    public Task? StartUp { get; private set; }

    public bool IsWatchdogArmed => timeoutUnexpectedCts is not null;

    public void ShowSetting() => ShowPopup(SettingUiRef);

    public void ShowMail() => ShowPopup(MailUiRef);

    public void ShowLeaderboard() => ShowPopup(LeaderboardUiRef);

    /// <summary>
    /// Runs <paramref name="steps"/> one after another behind the loading bar; a failing step is logged and skipped.
    /// A device without a stored session is expected, not a failure: it is one information line.
    /// </summary>
    public async Task LoadingSequenceAsync(IReadOnlyList<Func<Task>> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var progress = 0f;
        await SceneNavigator.ShowLoadingBarAsync("Initialize...", 1);
        var count = steps.Count;
        var share = count == 0 ? 0f : 1f / count;
        for (var i = 0; i < count; i++)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0} Initialize ({1}/{2})...",
                LocalizationManager.GetLocalization("loading"), i, count);
            SceneNavigator.UpdateLoadingBar(text, progress);
            try
            {
                await steps[i]();
                progress += share;
            }
            catch (NoStoredSessionException)
            {
                Log.Info("No stored session on this device: the title screen offers sign-in.");
                progress += share;
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Start-up step {i + 1} of {count} failed");
            }
        }
    }

    /// <summary>
    /// On a first run the language popup comes first and the navigator starts when a language is chosen; the choice
    /// is stored only then, so a run closed while the popup waits asks again next time. Later runs start at once.
    /// </summary>
    public async Task CheckLanguageInstall()
    {
        if (PlayerPreferences.GetInt(LanguageInstallKey, 0) == 1)
        {
            SceneNavigator.Initialized();
            return;
        }

        var popupObject = await LanguageUiPopupRef.InstantiateAsync(Transform);
        var popup = popupObject.GetComponent<LanguagePopupUI>()
            ?? throw new InvalidOperationException("The language popup template carries no LanguagePopupUI.");
        popup.Initialize(() =>
        {
            PlayerPreferences.SetInt(LanguageInstallKey, 1);
            PlayerPreferences.Save();
            SceneNavigator.Initialized();
        });
        await SceneNavigator.FadeInAsync();
    }

    /// <summary>
    /// Arms the one watchdog unless one is armed. When <paramref name="timeout"/> seconds of game time pass uncancelled
    /// it fades out, closes the waiting popups, runs the action and, with the flag, unloads every scene but "Main" and
    /// the current screen's, shows "Fail_Head"/"Fail" and goes to the main menu. It always fades in at the end.
    /// </summary>
    public async Task HandleUnExpectedTimeOutAsync(int timeout, Action? onTimeOutAction, bool isReturnToTitleAfterTimeOutActionInvoke)
    {
        if (timeoutUnexpectedCts is not null)
        {
            return;
        }

        var armed = new CancellationTokenSource();
        timeoutUnexpectedCts = armed;
        var navigator = SceneNavigator;
        try
        {
            try
            {
                await Frames.Delay(timeout, ignoreTimeScale: false, armed.Token);
            }
            catch (OperationCanceledException cancelled)
            {
                Log.Warning("Unexpected time-out watchdog cancelled: " + cancelled.Message);
                return;
            }

            await navigator.FadeOutAsync();
            navigator.CloseSmallLoading();
            navigator.CloseLoadingBar();
            onTimeOutAction?.Invoke();
            if (isReturnToTitleAfterTimeOutActionInvoke)
            {
                await UnloadAllButMainAndCurrentScreen(navigator);
                NotifyManager.NotifyError(LocalizationManager.GetLocalization("Fail_Head"), LocalizationManager.GetLocalization("Fail"));
                navigator.Next(SceneNavigator.SceneState.MainGame);
            }
        }
        finally
        {
            // Disarmed also when the recovery failed, or no later watchdog could ever be armed.
            if (ReferenceEquals(timeoutUnexpectedCts, armed))
            {
                timeoutUnexpectedCts = null;
                armed.Dispose();
            }

            await navigator.FadeInAsync();
        }
    }

    public void CancelUnExpectedTimeOut()
    {
        if (timeoutUnexpectedCts is not { } armed)
        {
            return;
        }

        timeoutUnexpectedCts = null;
        armed.Cancel();
        armed.Dispose();
    }

    protected override void Awake()
    {
        if (Instance is { } existing && !ReferenceEquals(existing, this))
        {
            Destroy(GameObject);
            return;
        }

        Host.SetService(this);
        Application.TargetFrameRate = StartUpFrameRate;
        CheatManager?.EnableCheat(true);
        closeSocketOnQuit = () => NakamaService.CloseSocket().Forget("Closing the back-end socket at quit");
        Host.Quitting += closeSocketOnQuit;
    }

    protected override void Start()
    {
        if (ReferenceEquals(Instance, this))
        {
            connectionNotice = new ConnectionNotice(NakamaService, NotifyManager, LocalizationManager, SceneNavigator);
            StartUp = RunStartUpAsync();
        }
    }

    protected override void OnDestroy()
    {
        connectionNotice?.Dispose();
        if (closeSocketOnQuit is not null)
        {
            Host.Quitting -= closeSocketOnQuit;
        }
    }

    /// <summary>The ordered start-up; a failure outside the loading sequences ends it with the failure popup.</summary>
    private async Task RunStartUpAsync()
    {
        try
        {
            StartUpTimeline.Mark("start-up begins");
            await NotifyManager.Initialized();
            await LocalizationManager.InitializeLocalLocalization();
            StartUpTimeline.Mark("built-in texts");
            await ProfanityChecker.Initialize();
            await AddressableAssetsManager.InitializeAsync();
            await AddressableAssetsManager.CheckAddressableUpdateAsync();
            StartUpTimeline.Mark("content checked");
            await LoadingSequenceAsync(
            [
                NotifyMarkerManager.InitializeAsync,
                VfxManager.InitializeAsync,
                SoundManager.Initialize,
                VoiceChatManager.InitializeAsync,
                async () =>
                {
                    await Settings.LocalServersReady;
                    await NakamaService.Initialize();
                },
            ]);
            StartUpTimeline.Mark("services");
            await LocalizationManager.InitializeRemoteLocalization();
            NakamaNotification.Initialize();
            NakamaChatManager.Initialize();
            GraphicQualityManager.Initialize();
            GamingNetworkManager.InitializeAsync().Forget("Creating the match-server client");
            ItemDetailManager.Initialize();
            // The navigator starts from the language step: when that step fails there is no screen to go to.
            Exception? languageFailure = null;
            await LoadingSequenceAsync(
            [
                ModelConditionManager.InitializeAsync,
                async () =>
                {
                    try
                    {
                        await CheckLanguageInstall();
                    }
                    catch (Exception exception)
                    {
                        languageFailure = exception;
                        throw;
                    }
                },
            ]);
            StartUpTimeline.Mark("first screen loaded");
            if (languageFailure is not null)
            {
                await ShowStartUpFailureAsync(languageFailure);
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Start-up failed");
            await ShowStartUpFailureAsync(exception);
        }
    }

    /// <summary>Puts the failure in front of the player rather than leaving the curtain down on a dead screen.</summary>
    private async Task ShowStartUpFailureAsync(Exception failure)
    {
        try
        {
            SceneNavigator.CloseLoadingBar();
            NotifyManager.NotifyError(LocalizationManager.GetLocalization("fail_head"), failure);
            await SceneNavigator.FadeInAsync();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Start-up failure could not be shown");
        }
    }

    private async Task UnloadAllButMainAndCurrentScreen(SceneNavigator navigator)
    {
        var host = Host;
        var keep = navigator.CurrentState?.State.ToString();
        var names = host.Scenes.LoadedScenes.Select(scene => scene.Name)
            .Where(name => name != ScreenAddresses.Main && name != keep)
            .ToList();
        foreach (var name in names)
        {
            await host.Scenes.UnloadSceneAsync(name);
        }
    }

    private void ShowPopup(AssetReferenceTemplate popup)
    {
        var parent = MainCanvas?.Transform ?? Transform;
        ContentCatalog.Of(Host).InstantiateAsync(popup.RuntimeKey, parent).Forget("Opening " + popup.RuntimeKey);
    }

}
