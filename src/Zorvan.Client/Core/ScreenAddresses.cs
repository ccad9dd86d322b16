namespace Zorvan.Client.Core;

/// <summary>The content addresses of the screens' scenes and of the navigator's popups.</summary>
public static class ScreenAddresses
{
    public const string Main = "Main";
    public const string LoadingBar = "Ui/LoadingBar";
    public const string SmallLoading = "Ui/SmallLoading";
    public const string LanguagePopup = "Ui/LanguagePopup";
    public const string MenuBackground = "Scenes/MainGameBackground";

    /// <summary>The scene of a screen is named after the screen, which the watchdog relies on.</summary>
    public static string Screen(SceneNavigator.SceneState state) => "Scenes/" + state;
}
