namespace Zorvan.Client.Content;

/// <summary>The update's screens through the application object: the navigator's bar and curtain, the popup service, the texts.</summary>
public sealed class NavigatorContentUpdateUi : IContentUpdateUi
{
    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object to show the content update with.");

    public string Text(string key) => GameManager.Instance?.LocalizationManager.GetLocalization(key) ?? key;

    public string TextOrEmpty(string key) => GameManager.Instance?.LocalizationManager.DataContainer.GetLocalization(key) ?? string.Empty;

    public Task ShowLoadingBarAsync(string text, float max) => Game.SceneNavigator.ShowLoadingBarAsync(text, max);

    public void UpdateLoadingBar(string text, float value) => GameManager.Instance?.SceneNavigator.UpdateLoadingBar(text, value);

    public Task FadeOutAsync() => Game.SceneNavigator.FadeOutAsync();

    public void CloseLoadingBar() => GameManager.Instance?.SceneNavigator.CloseLoadingBar();

    public void Confirm(string title, string message, Action onAccept, Action onCancel) =>
        Game.NotifyManager.SetConfirmationMessage(title, message, onAccept, onCancel);

    public void ShowError(string title, string message) => Game.NotifyManager.NotifyError(title, message);
}
