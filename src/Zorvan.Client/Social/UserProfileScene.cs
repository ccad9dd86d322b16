using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// The signed-in player's own profile: four pages behind four tabs, of which the Information page shows the
/// picture, the username, the user id with a copy button and the level bar.
/// </summary>
public class UserProfileScene : GameScreen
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

    protected override string ScreenName => "profile screen";

    protected override void Awake()
    {
        base.Awake();
        if (IsWithoutApplication)
        {
            return;
        }
        foreach (var page in Pages())
        {
            page?.Hide();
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

    /// <summary>Sets the screen up with its picture panel's list.</summary>
    protected override async Task SetUpAsync()
    {
        InitializeHeader(Header, "main_profile");
        InformationPanel?.Initialized();
        ButtonGroup?.Initialized(OnGetUserState);
        if (InformationPanel?.ProfileListBuild is { } list)
        {
            await list;
        }
    }

    /// <summary>The profile's pictures load under the small spinner, which goes with the bar.</summary>
    protected override async Task UncoverAsync()
    {
        Navigator.CloseSmallLoading();
        Navigator.CloseLoadingBar();
        await Navigator.FadeInAsync();
    }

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
