/*
 * Shows the content update through the game's services, asking the delegate for them on each call,
 * so this object can be built before they exist. Without services, opening the bar, fading and
 * popups throw, while text lookups fall back and updating or closing the bar does nothing.
 */
namespace Zorvan.Client.Content;

/// <summary>The update's screens through the game's services: the navigator's bar and curtain, the popup service, the texts.</summary>
public sealed class NavigatorContentUpdateUi(Func<GameServices?> services) : IContentUpdateUi
{
    private GameServices Game => services() ?? throw new InvalidOperationException("No services to show the content update with.");

    public string Text(string key) => services()?.LocalizationManager.GetLocalization(key) ?? key;

    /// <summary>
    /// Asks DataContainer directly and turns null into an empty string, where Text would return the
    /// key.
    /// </summary>
    public string TextOrEmpty(string key) => services()?.LocalizationManager.DataContainer.GetLocalization(key) ?? string.Empty;

    public Task ShowLoadingBarAsync(string text, float max) => Game.SceneNavigator.ShowLoadingBarAsync(text, max);

    public void UpdateLoadingBar(string text, float value) => services()?.SceneNavigator.UpdateLoadingBar(text, value);

    public Task FadeOutAsync() => Game.SceneNavigator.FadeOutAsync();

    public void CloseLoadingBar() => services()?.SceneNavigator.CloseLoadingBar();

    public void Confirm(string title, string message, Action onAccept, Action onCancel) =>
        Game.NotifyManager.SetConfirmationMessage(title, message, onAccept, onCancel);

    public void ShowError(string title, string message) => Game.NotifyManager.NotifyError(title, message);
}
