using System.Text.RegularExpressions;
using Zorvan.Engine;
using Zorvan.Engine.Text;

namespace Zorvan.Client.Core;

/// <summary>
/// The one channel for telling the player something: the modal popup and the toast. Callers pass localized texts;
/// only the error forms and the button captions are localized here. Every toast is also a System chat line.
/// </summary>
public partial class NotifyManager : Behaviour
{
    public const string ConnectionLostHeadKey = "connection_lost_head";
    public const string ConnectionLostKey = "connection_lost";

    public NotifyPopUp? Popup { get; set; }

    public NotifySmallPopup? SmallPopup { get; set; }

    /// <summary>The server's text inside a back-end error (Detail="..."), or the whole message.</summary>
    public static string ExtractDetailFromException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var match = DetailPattern().Match(exception.Message);
        var detail = match.Success ? match.Groups[^1].Value : string.Empty;
        return string.IsNullOrEmpty(detail) ? exception.Message : detail;
    }

    public async Task Initialized()
    {
        SmallPopup?.Initialize();
        await PopupOrThrow().Initialized();
    }

    public void SetNotifyMessage(string? title, string? message, Action? onClose = null) =>
        PopupOrThrow().SetNotifyMessage(title, message, onClose);

    public void SetConfirmationMessage(string? title, string? message, Action? onAccept, Action? onCancel, Action<bool>? onDontShowAgain = null) =>
        PopupOrThrow().SetConfirmationMessage(title, message, onAccept, onCancel, onDontShowAgain);

    /// <summary>The picked amount reaches the caller only through <paramref name="onValueChange"/>; a bad maximum opens nothing.</summary>
    public void SetNotifyAmountConfirm(string? title, int maxAmount, Action? onAccept, Action<int>? onValueChange, Action? onCancel, int minAmount = 1)
    {
        try
        {
            PopupOrThrow().SetAmountConfirm(title, maxAmount, onAccept, onValueChange, onCancel, minAmount);
        }
        catch (ArgumentException exception)
        {
            Log.Exception(exception, "Amount popup not opened");
        }
    }

    public Task TimerSetNotifyMessageAsync(string? title, string? message, float timeInSec) =>
        PopupOrThrow().TimerSetNotifyMessage(title, message, timeInSec);

    /// <summary>The chat that repeats each toast as a system line; handed in by the composition root.</summary>
    public NakamaChatManager? Chat { get; set; }

    /// <summary>The texts of the popups' own words; handed in by the composition root.</summary>
    public LocalizationManager? Texts { get; set; }

    public void SetNotifySmallMessage(string? message, float duration)
    {
        SmallPopup?.SetNotifyMessage(message, duration);
        Chat?.DisplaySystemMessage(message, false);
    }

    /// <summary>
    /// The error's detail comes from outside (a server, an exception), so it is shown as plain text. A server that
    /// cannot be reached gets the player's own words for it instead: its exception text says nothing to a player.
    /// </summary>
    public void NotifyError(Exception exception)
    {
        Log.Exception(exception, "Error shown to the player");
        if (ConnectionFailure.IsConnectionLost(exception))
        {
            NotifyConnectionProblem(ConnectionLostKey);
            return;
        }
        SetNotifyMessage(Red(Localize("fail_head")), RichText.Escape(ExtractDetailFromException(exception)));
    }

    /// <summary>The popup about a server that cannot be reached, with the text of <paramref name="messageKey"/>; gives the shown text.</summary>
    public string NotifyConnectionProblem(string messageKey, Action? onClose = null)
    {
        var message = Localize(messageKey);
        SetNotifyMessage(Red(Localize(ConnectionLostHeadKey)), message, onClose);
        return message;
    }

    public void NotifyError(string? message)
    {
        SetNotifyMessage(Red(Localize("fail_head")), message ?? string.Empty);
        Log.Info(message ?? string.Empty);
    }

    public void NotifyError(string? title, Exception exception)
    {
        SetNotifyMessage(Red(title), Localize("fail"));
        Log.Exception(exception, title ?? "Error shown to the player");
    }

    public void NotifyError(string? title, string? message)
    {
        SetNotifyMessage(Red(title), message ?? string.Empty);
        Log.Error(message ?? string.Empty);
    }

    public void ClearNotify() => Popup?.ClosePopup();

    public void TestMessageNotify() => SetNotifyMessage("Test Notify", "Test Message");

    private static string Red(string? title) => "<color=red>" + title + "</color>";

    private string Localize(string key) =>
        (Texts ?? GetComponent<LocalizationManager>())?.GetLocalization(key) ?? key;

    private NotifyPopUp PopupOrThrow() => Popup ?? throw new InvalidOperationException("The popup service has no popup.");

    [GeneratedRegex("Detail=\"([^\"]+)\"")]
    private static partial Regex DetailPattern();
}
