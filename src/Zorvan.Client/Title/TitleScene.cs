using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Title;

/// <summary>
/// The title screen: a tap checks for a stored session; without one the login panel takes the tap layer's place;
/// with one, or after a sign-in, the after-login loading runs and routes to SelectCharacter or MainGame.
/// </summary>
public class TitleScene : Behaviour
{
    public const string MainGameLoadingSuffix = " into main game...";

    public CanvasGroup? LoginCanvasGroup { get; set; }

    public CanvasGroup? TabTheScreenCanvasGroup { get; set; }

    public Button? TabScreenButton { get; set; }

    public Button? AnnounceButton { get; set; }

    public Button? SettingButton { get; set; }

    public LoginGroup? LoginGroup { get; set; }

    public InputUsernameAndDisplayName? InputUserNamePanel { get; set; }

    /// <summary>The first-frame set-up, for whoever waits for the screen to settle.</summary>
    public Task? Setup { get; private set; }

    /// <summary>The last after-login step started, however it was started.</summary>
    public Task? AfterLogIn { get; private set; }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object.");

    public async Task<bool> CheckSignIn()
    {
        var result = false;
        try
        {
            result = await Game.NakamaService.CheckSignIn();
        }
        catch (NoStoredSessionException)
        {
            // A device that never signed in: the sign-in choices are the answer, not a fault.
            Log.Info("No stored session on this device: the title screen offers sign-in.");
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The stored session could not be checked");
        }

        ShowLogInGroup(!result);
        return result;
    }

    public async Task HandleTabScreen()
    {
        var navigator = Game.SceneNavigator;
        if (TabScreenButton is not null)
        {
            TabScreenButton.Interactable = false;
        }

        await navigator.ShowSmallLoadingAsync();
        if (!await CheckSignIn())
        {
            navigator.CloseSmallLoading();
            return;
        }

        if (Game.NakamaService.IsNewUser && InputUserNamePanel is { } popup)
        {
            popup.Initialized(() => StartAfterLogIn());
            popup.SetData();
            navigator.CloseSmallLoading();
            return;
        }

        await StartAfterLogIn();
        navigator.CloseSmallLoading();
        if (TabScreenButton is not null)
        {
            TabScreenButton.Interactable = true;
        }
    }

    public async Task AfterLogInAsync()
    {
        var game = Game;
        var navigator = game.SceneNavigator;
        try
        {
            await navigator.FadeOutAsync();
            var user = game.NakamaService.Account?.User;
            Log.Info(user?.Username + ", " + user?.DisplayName);
            await LoadingAfterLogInAsync(
            [
                (nameof(GameDataManager.FetchMasterDataAsync), game.GameDataManager.FetchMasterDataAsync),
                (nameof(FetchMailsAsync), FetchMailsAsync),
                (nameof(FetchPlayerInfoAsync), FetchPlayerInfoAsync),
            ]);
            if (string.IsNullOrEmpty(game.SaveManager.CurrentCharacterId))
            {
                navigator.Next(SceneNavigator.SceneState.SelectCharacter);
                return;
            }

            await navigator.ShowLoadingBarAsync(Localize("load") + MainGameLoadingSuffix, 1);
            navigator.Next(SceneNavigator.SceneState.MainGame);
        }
        catch (Exception exception)
        {
            game.NotifyManager.NotifyError(exception);
            navigator.CloseSmallLoading();
            await navigator.FadeInAsync();
        }
    }

    /// <summary>Runs the steps behind the loading bar; a failing step closes the bar, reports and is thrown on.</summary>
    public async Task LoadingAfterLogInAsync(IReadOnlyList<(string Name, Func<Task> Step)> totalProcess)
    {
        ArgumentNullException.ThrowIfNull(totalProcess);
        var game = Game;
        var navigator = game.SceneNavigator;
        var count = totalProcess.Count;
        var completed = 0;
        navigator.CloseSmallLoading();
        await navigator.ShowLoadingBarAsync(Localize("load_now") + "...", 1);
        await navigator.FadeInAsync();
        foreach (var (name, step) in totalProcess)
        {
            try
            {
                await step();
            }
            catch (Exception exception)
            {
                navigator.CloseLoadingBar();
                await navigator.FadeOutAsync();
                game.NotifyManager.NotifyError(exception);
                throw;
            }

            completed++;
            if (ShowsStepText(completed, count))
            {
                navigator.UpdateLoadingBar(Localize("loading") + " " + StepText(name) + "...", completed / (float)count);
            }
        }

#if DEVELOPER_TOOLS
        // Wires the developer console once signed in; builds without developer tools have only its inert shell.
        game.CheatManager?.Initialize();
#endif
        navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1);
        using (StartUpTimeline.Fixed("wait after the title's loading"))
        {
            await Frames.Delay(1);
        }
    }

    /// <summary>
    /// Whether the bar names the step just completed: after every step but the last, which is followed at once by
    /// "load_complete". Counted in steps, not in the bar's 0..1 fraction, which is below the step count almost always.
    /// </summary>
    internal static bool ShowsStepText(int completedSteps, int stepCount) => completedSteps < stepCount;

    public async Task FetchMailsAsync()
    {
        var game = Game;
        var mails = await game.NakamaService.ListCurrentUserStorage<MailInfo>(NakamaConstant.Collection.Mails, 100);
        if (mails is not null)
        {
            game.SaveManager.ReceiveMailsResponse(mails.OfType<MailInfo>().ToList());
        }
    }

    public async Task FetchPlayerInfoAsync()
    {
        var game = Game;
        var record = await game.NakamaService.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo);
        if (record is not null)
        {
            game.SaveManager.ReceivePlayerInfoData(record);
        }
    }

    public void ShowLogInGroup(bool show)
    {
        if (!show)
        {
            return;
        }

        LoginCanvasGroup?.Show();
        TabTheScreenCanvasGroup?.Hide();
    }

    public void AnnounceClicked() => Log.Debug("Announced");

    protected override void Awake()
    {
        if (GameManager.Instance is not { } game)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
            return;
        }

        TabScreenButton?.OnClick.AddListener(() => HandleTabScreen().Forget("Title tap"));
        AnnounceButton?.OnClickAnimation(0.2f, false, AnnounceClicked);
        SettingButton?.OnClickAnimation(0.2f, false, game.ShowSetting);
        if (InputUserNamePanel is not null)
        {
            InputUserNamePanel.Cancelled += OnNamePopupCancelled;
        }
    }

    protected override void Start()
    {
        if (GameManager.Instance is not null)
        {
            Setup = FirstFrameAsync();
        }
    }

    protected override void OnDestroy()
    {
        if (InputUserNamePanel is not null)
        {
            InputUserNamePanel.Cancelled -= OnNamePopupCancelled;
        }
    }

    private async Task FirstFrameAsync()
    {
        var navigator = Game.SceneNavigator;
        LoginGroup?.Initialized(() => StartAfterLogIn());
        LoginCanvasGroup?.Hide();
        TabTheScreenCanvasGroup?.Show();
        navigator.UpdateLoadingBar(Localize("load_complete"), 1);
        await navigator.FadeOutAsync();
        navigator.CloseLoadingBar();
        await navigator.FadeInAsync();
    }

    private Task StartAfterLogIn() => AfterLogIn = AfterLogInAsync();

    /// <summary>A cancelled name leaves the player signed out: the login panel is offered again.</summary>
    private void OnNamePopupCancelled() => ShowLogInGroup(true);

    /// <summary>The text of the step that has just completed, named by its operation.</summary>
    private static string StepText(string name) => name switch
    {
        nameof(GameDataManager.FetchMasterDataAsync) => Localize("fetchmasterdataasync"),
        nameof(FetchMailsAsync) => Localize("fetchmailsasync"),
        nameof(FetchPlayerInfoAsync) => Localize("fetchplayerinfoasync"),
        _ => string.Empty,
    };

    private static string Localize(string key) => Game.LocalizationManager.GetLocalization(key);
}
