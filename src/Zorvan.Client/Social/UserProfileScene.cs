using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// The signed-in player's own profile: four pages behind four tabs, of which the Information page shows the
/// picture, the username, the user id with a copy button and the level bar.
/// </summary>
public class UserProfileScene : Behaviour
{
    public const string Address = "Ui/Screens/UserProfile";

    public enum UserProfileSceneState
    {
        None = 0,
        Information = 1,
        Statistics = 2,
        Performance = 3,
        Trophies = 4,
    }

    public RoomHeader? Header { get; set; }

    public CanvasGroup? InformationCanvasGroup { get; set; }

    public CanvasGroup? StatisticsCanvasGroup { get; set; }

    public CanvasGroup? PerformanceCanvasGroup { get; set; }

    public CanvasGroup? TrophiesCanvasGroup { get; set; }

    public InformationPanel? InformationPanel { get; set; }

    public StatisticsPanel? StatisticsPanel { get; set; }

    public PerformancePanel? PerformancePanel { get; set; }

    public TrophiesPanel? TrophiesPanel { get; set; }

    public UserProfileButtonGroup? ButtonGroup { get; set; }

    public UserProfileSceneState CurrentState { get; private set; }

    /// <summary>The start-up routine, for whoever waits for the screen to settle.</summary>
    public Task? Setup { get; private set; }

    protected override void Awake()
    {
        if (GameManager.Instance is null)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
            return;
        }
        foreach (var page in Pages())
        {
            page?.Hide();
        }
    }

    protected override void Start()
    {
        if (GameManager.Instance is not null)
        {
            Setup = StartAsync();
            Setup.Forget("Profile screen start");
        }
    }

    /// <summary>Shows the page of <paramref name="state"/>; the page already shown is left as it is.</summary>
    public void OnGetUserState(UserProfileSceneState state)
    {
        if (state == CurrentState)
        {
            return;
        }
        foreach (var page in Pages())
        {
            page?.Hide();
        }
        CurrentState = state;
        PageOf(state)?.Show();
    }

    /// <summary>
    /// Sets the screen up with its picture panel's list; a start that fails is logged and says so, and closing the
    /// message returns to the main menu.
    /// </summary>
    private async Task StartAsync()
    {
        var game = GameManager.Instance!;
        var navigator = game.SceneNavigator;
        try
        {
            Header?.Initialized("main_profile", null, null, game.ShowSetting, null, null);
            InformationPanel?.Initialized();
            ButtonGroup?.Initialized(OnGetUserState);
            if (InformationPanel?.ProfileListBuild is { } list)
            {
                await list;
            }
        }
        catch (Exception exception)
        {
            Zorvan.Engine.Log.Exception(exception, "The profile screen could not start");
            game.NotifyManager.SetNotifyMessage(Localize(game, "fail_head"), Localize(game, "fail"), () => InventoryScene.ReturnToMainMenu(navigator));
        }

        navigator.CloseSmallLoading();
        navigator.CloseLoadingBar();
        await navigator.FadeInAsync();
    }

    private static string Localize(GameManager game, string key) => game.LocalizationManager.GetLocalization(key);

    private CanvasGroup?[] Pages() => [InformationCanvasGroup, StatisticsCanvasGroup, PerformanceCanvasGroup, TrophiesCanvasGroup];

    private CanvasGroup? PageOf(UserProfileSceneState state) => state switch
    {
        UserProfileSceneState.Information => InformationCanvasGroup,
        UserProfileSceneState.Statistics => StatisticsCanvasGroup,
        UserProfileSceneState.Performance => PerformanceCanvasGroup,
        UserProfileSceneState.Trophies => TrophiesCanvasGroup,
        _ => null,
    };
}
