using Zorvan.Engine;
using Zorvan.Client.Cheat;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Title;

/// <summary>
/// The title screen: a tap checks for a stored session; without one the login panel takes the tap layer's place;
/// with one, or after a sign-in, the after-login loading runs and routes to SelectCharacter or MainGame.
/// </summary>
public class TitleScene : GameScreen
{
    public const string MainGameLoadingSuffix = " into main game...";

    public CanvasGroup? LoginCanvasGroup { get; set; }

    public CanvasGroup? TabTheScreenCanvasGroup { get; set; }

    public Button? TabScreenButton { get; set; }

    public Button? AnnounceButton { get; set; }

    public Button? SettingButton { get; set; }

    public LoginGroup? LoginGroup { get; set; }

    public InputUsernameAndDisplayName? InputUserNamePanel { get; set; }

    /// <summary>The last after-login step started, however it was started.</summary>
    public Task? AfterLogIn { get; private set; }

    [Service(Required = false)]
    public CheatManager? CheatManager { get; set; }

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public SaveManager SaveManager { get; set; } = null!;

    protected override string ScreenName => "title screen";

    public async Task<bool> CheckSignIn()
    {
        var result = false;
        try
        {
            result = await NakamaService.CheckSignIn();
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
        var navigator = Navigator;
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

        if (NakamaService.IsNewUser && InputUserNamePanel is { } popup)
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
        var navigator = Navigator;
        try
        {
            await navigator.FadeOutAsync();
            var user = NakamaService.Account?.User;
            Log.Info(user?.Username + ", " + user?.DisplayName);
            await LoadingAfterLogInAsync(
            [
                (nameof(GameDataManager.FetchMasterDataAsync), GameDataManager.FetchMasterDataAsync),
                (nameof(FetchMailsAsync), FetchMailsAsync),
                (nameof(FetchPlayerInfoAsync), FetchPlayerInfoAsync),
            ]);
            if (string.IsNullOrEmpty(SaveManager.CurrentCharacterId))
            {
                navigator.Next(SceneNavigator.SceneState.SelectCharacter);
                return;
            }

            await navigator.ShowLoadingBarAsync(Localize("load") + MainGameLoadingSuffix, 1);
            navigator.Next(SceneNavigator.SceneState.MainGame);
        }
        catch (Exception exception)
        {
            Notify.NotifyError(exception);
            navigator.CloseSmallLoading();
            await navigator.FadeInAsync();
        }
    }

    /// <summary>Runs the steps behind the loading bar; a failing step closes the bar, reports and is thrown on.</summary>
    public async Task LoadingAfterLogInAsync(IReadOnlyList<(string Name, Func<Task> Step)> totalProcess)
    {
        ArgumentNullException.ThrowIfNull(totalProcess);
        var navigator = Navigator;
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
                Notify.NotifyError(exception);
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
        CheatManager?.Initialize();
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
        var mails = await NakamaService.ListCurrentUserStorage<MailInfo>(NakamaConstant.Collection.Mails, 100);
        if (mails is not null)
        {
            SaveManager.ReceiveMailsResponse(mails.OfType<MailInfo>().ToList());
        }
    }

    public async Task FetchPlayerInfoAsync()
    {
        var record = await NakamaService.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo);
        if (record is not null)
        {
            SaveManager.ReceivePlayerInfoData(record);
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
        base.Awake();
        if (IsWithoutApplication)
        {
            return;
        }

        TabScreenButton?.OnClick.AddListener(() => HandleTabScreen().Forget("Title tap"));
        AnnounceButton?.OnClickAnimation(0.2f, false, AnnounceClicked);
        SettingButton?.OnClickAnimation(0.2f, false, Game.ShowSetting);
        if (InputUserNamePanel is not null)
        {
            InputUserNamePanel.Cancelled += OnNamePopupCancelled;
        }
    }

    protected override void OnDestroy()
    {
        if (InputUserNamePanel is not null)
        {
            InputUserNamePanel.Cancelled -= OnNamePopupCancelled;
        }
    }

    protected override Task SetUpAsync()
    {
        LoginGroup?.Initialized(() => StartAfterLogIn());
        LoginCanvasGroup?.Hide();
        TabTheScreenCanvasGroup?.Show();
        Navigator.UpdateLoadingBar(Localize("load_complete"), 1);
        return Task.CompletedTask;
    }

    /// <summary>The title has nowhere to return to: a failed first frame is logged and the screen uncovered as it is.</summary>
    protected override Task OnSetUpFailedAsync(Exception exception)
    {
        Log.Exception(exception, "The title screen could not start");
        return Task.CompletedTask;
    }

    private Task StartAfterLogIn() => AfterLogIn = AfterLogInAsync();

    /// <summary>A cancelled name leaves the player signed out: the login panel is offered again.</summary>
    private void OnNamePopupCancelled() => ShowLogInGroup(true);

    /// <summary>The text of the step that has just completed, named by its operation.</summary>
    private string StepText(string name) => name switch
    {
        nameof(GameDataManager.FetchMasterDataAsync) => Localize("fetchmasterdataasync"),
        nameof(FetchMailsAsync) => Localize("fetchmailsasync"),
        nameof(FetchPlayerInfoAsync) => Localize("fetchplayerinfoasync"),
        _ => string.Empty,
    };
}
