using Zorvan.Client.Cheat;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>
/// The settings popup: sound, graphics, language, account and support sections, and the control layout editor.
/// Save stores the volumes, the graphics choice and the language; Back reverts the volumes and drops the graphics choice.
/// </summary>
public class SettingUi : Behaviour
{
    private OnChangeScene? sceneChangeHandler;
    private bool openingEditor;

    public Button? BackButton { get; set; }

    public Button? SaveButton { get; set; }

    public Button? ControlButton { get; set; }

    public Button? CheatButton { get; set; }

    public AudioSetting? AudioSetting { get; set; }

    public AccountSetting? AccountSetting { get; set; }

    /// <summary>The account section's root, shown on the main menu only.</summary>
    public GameObject? AccountSection { get; set; }

    public GraphicSetting? GraphicSetting { get; set; }

    public SupportSetting? SupportSetting { get; set; }

    public LanguageSetting? LanguageSetting { get; set; }

    public AssetReferenceTemplate ControlSettingRef { get; set; } = new(ClientScreens.ControlGroupSettingAddress);

    public ControlGroupSetting? ControlGroupSetting { get; private set; }

    [Service(Required = false)]
    public CheatManager? CheatManager { get; set; }

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public void SaveButtonClicked()
    {
        AudioSetting?.Save();
        GraphicSetting?.Save();
        LanguageSetting?.Save();
        Hide();
    }

    public void BackButtonClicked()
    {
        AudioSetting?.Back();
        if (Game is { } game)
        {
            GraphicQualityChoices.Of(game).Discard();
        }

        Hide();
    }

    public void Hide()
    {
        if (!GameObject.IsAlive())
        {
            return;
        }

        if (!ContentCatalog.Of(Host).ReleaseInstance(GameObject))
        {
            Destroy(GameObject);
        }

#if DEVELOPER_TOOLS
        // The developer console is opened from this popup and goes with it.
        CheatManager?.CloseCheat();
#endif
    }

    /// <summary>Opens the control layout editor over the popup; a second press while one is open does nothing.</summary>
    public async Task ShowControlGroup()
    {
        if (openingEditor || ControlGroupSetting.IsAlive())
        {
            return;
        }

        GameObject? created;
        openingEditor = true;
        try
        {
            created = await ContentCatalog.Of(Host).InstantiateAsync(ControlSettingRef.RuntimeKey, Transform);
        }
        finally
        {
            openingEditor = false;
        }

        var editor = created?.GetComponent<ControlGroupSetting>()
            ?? throw new InvalidOperationException($"The template '{ControlSettingRef.RuntimeKey}' carries no ControlGroupSetting.");
        ControlGroupSetting = editor;
        editor.Initialize();
        editor.OnLeave += () =>
        {
            if (!ContentCatalog.Of(Host).ReleaseInstance(editor.GameObject))
            {
                Destroy(editor.GameObject);
            }

            ControlGroupSetting = null;
        };
    }

    /// <summary>
    /// Developer builds open the cheat console from here once it is wired (after sign-in); its button stays hidden
    /// otherwise, and closing this popup closes the console too.
    /// </summary>
    private void OfferCheatConsole()
    {
#if DEVELOPER_TOOLS
        if (CheatButton is null || CheatManager is not { IsEnabled: true, IsInitialized: true } console)
        {
            return;
        }

        CheatButton.GameObject.SetActive(true);
        CheatButton.OnClickAnimation(console.ToggleCheat);
#endif
    }

    public void OnSettingSceneChange(SceneNavigator.SceneState state)
    {
        if (AccountSection.IsAlive())
        {
            AccountSection!.SetActive(state == SceneNavigator.SceneState.MainGame);
        }
    }

    protected override void Awake()
    {
        BackButton?.OnClickAnimation(BackButtonClicked);
        SaveButton?.OnClickAnimation(SaveButtonClicked);
        CheatButton?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        AudioSetting?.Initialized();
        AccountSetting?.Initialized(Hide);
        GraphicSetting?.Initialize();
        SupportSetting?.Initialize();
        LanguageSetting?.Initialize();
        ControlButton?.OnClickAnimation(ShowControlGroup);
        OfferCheatConsole();
        if (Game is { } game)
        {
            var navigator = SceneNavigator;
            sceneChangeHandler = OnSettingSceneChange;
            navigator.OnStartChangeScene += sceneChangeHandler;
            OnSettingSceneChange(navigator.CurrentState?.State ?? SceneNavigator.SceneState.None);
        }
    }

    protected override void OnDestroy()
    {
        if (sceneChangeHandler is not null && Game is { } game)
        {
            SceneNavigator.OnStartChangeScene -= sceneChangeHandler;
        }
    }
}
