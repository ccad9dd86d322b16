namespace Zorvan.Client;

/// <summary>What the content update shows: texts, the loading bar, the curtain and the popups.</summary>
public interface IContentUpdateUi
{
    string Text(string key);

    Task ShowLoadingBarAsync(string text, float max);

    void UpdateLoadingBar(string text, float value);

    Task FadeOutAsync();

    void CloseLoadingBar();

    void Confirm(string title, string message, Action onAccept, Action onCancel);

    void ShowError(string title, string message);
}
