using System.Globalization;
using Zorvan.Client.Cheat;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>
/// Builds the start-up scene "Main": the application object with its managers, the main canvas and the curtain.
/// The managers' object stays inactive until the composition root has handed them their settings and filled the
/// application object, so every manager wakes already set up.
/// </summary>
public static class MainSceneBuilder
{
    public const int MainCanvasOrder = 500;
    public const int CurtainOrder = 1000;
    public const int IdentityPromptOrder = 850;
    public const string IdentityPromptAddress = "Ui/IdentityPrompt";
    public const string IdentityPromptTitleKey = "identity_prompt_title";

    /// <summary>The manager components of the application object, in the order they wake.</summary>
    public static IReadOnlyList<Type> ManagerTypes { get; } =
    [
        typeof(NakamaService), typeof(SceneNavigator), typeof(NotifyManager), typeof(NotifyMarkerManager),
        typeof(ItemDetailManager), typeof(AvatarManager), typeof(GamingNetworkManager), typeof(AddressableAssetsManager),
        typeof(SoundManager), typeof(VfxManager), typeof(GraphicQualityManager), typeof(LocalizationManager),
        typeof(ProfanityChecker), typeof(ModelConditionManager), typeof(VoiceChatManager), typeof(BuildConfig),
    ];

    public static void Build(Scene scene, GameSettings settings)
    {
        var managers = new GameObject("GameManager");
        managers.SetActive(false);
        foreach (var type in ManagerTypes)
        {
            managers.AddComponent(type);
        }

        var uiCamera = new GameObject("UiCamera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        uiCamera.GetComponent<Camera>()!.BackgroundColor = CorePalette.Curtain;
        var mainCanvas = UiFactory.Canvas("MainCanvas", MainCanvasOrder);
        BuildNotices(managers.GetComponent<NotifyManager>()!, managers.Transform);
        BuildIdentityPrompt(managers.GetComponent<NakamaService>()!, managers.GetComponent<LocalizationManager>()!, managers.Transform);

        // The game starts behind a closed curtain that catches every touch.
        var curtainCanvas = UiFactory.Canvas("Curtain", CurtainOrder);
        var curtain = UiFactory.Panel("FadeImage", curtainCanvas.Transform, CorePalette.Curtain);
        curtain.RectTransform.Stretch();
        curtain.RaycastTarget = true;
        managers.GetComponent<SceneNavigator>()!.FadeImage = curtain;

        var cheat = CheatConsole();
        var invites = new GameObject("InviteController", typeof(InviteController));

        // Last, so it wakes after every manager it reaches.
        var game = managers.AddComponent<GameManager>();
        game.MainCanvas = mainCanvas;
        game.CameraUi = uiCamera.GetComponent<Camera>();
        GameBootstrap.Compose(game, settings, cheat.GetComponent<CheatManager>(), invites.GetComponent<InviteController>());
        managers.SetActive(true);
    }

    /// <summary>The popup service's notice popup and toast, from their templates, on a canvas of their own over the screens.</summary>
    private static void BuildNotices(NotifyManager manager, Transform parent)
    {
        var canvas = UiFactory.Canvas("NotifyCanvas", NotifyTemplateTypes.SortingOrder, parent);
        manager.Popup = Notice<NotifyPopUp>(NotifyTemplateTypes.PopupAddress, canvas.Transform);
        manager.SmallPopup = Notice<NotifySmallPopup>(NotifyTemplateTypes.ToastAddress, canvas.Transform);
    }

    /// <summary>
    /// The question a desktop provider sign-in asks (which test identity), over the title and the settings popup and
    /// under the notices. The back end asks it only when it has the local identity stand-in.
    /// </summary>
    private static void BuildIdentityPrompt(NakamaService backend, LocalizationManager texts, Transform parent)
    {
        var canvas = UiFactory.Canvas("IdentityPromptCanvas", IdentityPromptOrder, parent);
        if (Notice<IdentityPromptDialog>(IdentityPromptAddress, canvas.Transform) is not { } dialog)
        {
            return;
        }

        dialog.TitleFor = provider => string.Format(CultureInfo.CurrentCulture, texts.GetLocalization(IdentityPromptTitleKey), provider);
        dialog.Initialize();
        backend.IdentityPrompt = dialog;
    }

    /// <summary>A broken or missing notice template is logged by name; the popup service then only logs what it would show.</summary>
    private static T? Notice<T>(string address, Transform parent) where T : Component
    {
        var templates = TemplateLibrary.Of(EngineHost.Current);
        if (!templates.Contains(address))
        {
            Log.Error($"The notice template '{address}' is not in the catalogue.");
            return null;
        }

        try
        {
            var instance = templates.Instantiate(address);
            instance.Transform.SetParent(parent, worldPositionStays: false);
            return instance.GetComponentInChildren<T>(includeInactive: true)
                ?? throw new TemplateException(templates.FileOf(address), instance.Name, $"carries no {typeof(T).Name}");
        }
        catch (TemplateException exception)
        {
            Log.Error(exception.Message);
            return null;
        }
    }

    /// <summary>The developer console from its template; builds without developer tools keep the bare, inert console.</summary>
    private static GameObject CheatConsole()
    {
#if DEVELOPER_TOOLS
        var templates = TemplateLibrary.Of(EngineHost.Current);
        if (templates.Contains(CheatTemplateTypes.ConsoleAddress))
        {
            return templates.Instantiate(CheatTemplateTypes.ConsoleAddress);
        }

        Log.Error($"The cheat console's template '{CheatTemplateTypes.ConsoleAddress}' is not in the catalogue; the console has no panel.");
#endif
        return new GameObject("CheatConsole", typeof(CheatManager));
    }
}
