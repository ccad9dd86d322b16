namespace Zorvan.Client.Content;

/// <summary>What the content update shows: texts, the loading bar, the curtain and the popups.</summary>
public interface IContentUpdateUi
{
    /// <summary>The text of <paramref name="key"/> in the player's language; the key itself when the tables lack it.</summary>
    string Text(string key);

    /// <summary>The text of <paramref name="key"/>, or the empty string when the tables lack it.</summary>
    string TextOrEmpty(string key);

    Task ShowLoadingBarAsync(string text, float max);

    void UpdateLoadingBar(string text, float value);

    Task FadeOutAsync();

    void CloseLoadingBar();

    void Confirm(string title, string message, Action onAccept, Action onCancel);

    void ShowError(string title, string message);
}
