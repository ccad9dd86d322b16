/*
 * Turns each display call of the content update into one line of text, in call order, so that a
 * test can compare the whole sequence; the awaited calls return finished tasks, and a confirmation
 * stays open until the test invokes a stored callback.
 */
namespace Zorvan.Client.Tests.Content;

/// <summary>Records what the content update shows; texts are their keys, so the lines read as the update's script.</summary>
internal sealed class RecordingUpdateUi : IContentUpdateUi
{
    public List<string> Lines { get; } = [];

    /// <summary>
    /// Null until the first Confirm; a later Confirm replaces both callbacks.
    /// </summary>
    public Action? Accept { get; private set; }

    public Action? Cancel { get; private set; }

    /// <summary>Keys the pretend text tables lack.</summary>
    public HashSet<string> Missing { get; } = [];

    public string Text(string key) => key;

    /// <summary>
    /// A key listed in Missing gives an empty string here, while Text still returns it.
    /// </summary>
    public string TextOrEmpty(string key) => Missing.Contains(key) ? string.Empty : key;

    public Task ShowLoadingBarAsync(string text, float max)
    {
        Lines.Add($"bar {text} / {max:0.0}");
        return Task.CompletedTask;
    }

    public void UpdateLoadingBar(string text, float value) => Lines.Add($"update {text} = {value:0.0}");

    public Task FadeOutAsync()
    {
        Lines.Add("fade out");
        return Task.CompletedTask;
    }

    public void CloseLoadingBar() => Lines.Add("close bar");

    public void Confirm(string title, string message, Action onAccept, Action onCancel)
    {
        Lines.Add($"confirm {title}: {message}");
        Accept = onAccept;
        Cancel = onCancel;
    }

    public void ShowError(string title, string message) => Lines.Add($"error {title}: {message}");
}
