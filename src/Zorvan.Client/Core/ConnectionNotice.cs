using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>
/// Tells the player, in their language, that the server went away and that the game is reconnecting, and that it
/// is back once the socket is connected again; the popup closes by itself then, unless another message took its place.
/// A server that comes back but no longer knows the session gets a message whose closing returns to the title screen.
/// </summary>
public sealed class ConnectionNotice : IDisposable
{
    public const string RetryingKey = "connection_lost_retrying";
    public const string RestoredKey = "connection_restored";
    public const string SessionEndedKey = "connection_session_ended";
    public const float RestoredToastSeconds = 2f;

    private readonly NakamaService backend;
    private readonly NotifyManager notify;
    private readonly LocalizationManager texts;
    private readonly SceneNavigator navigator;
    private string? shownMessage;

    public ConnectionNotice(NakamaService backend, NotifyManager notify, LocalizationManager texts, SceneNavigator navigator)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.notify = notify ?? throw new ArgumentNullException(nameof(notify));
        this.texts = texts ?? throw new ArgumentNullException(nameof(texts));
        this.navigator = navigator ?? throw new ArgumentNullException(nameof(navigator));
        backend.ConnectionLost += OnLost;
        backend.ConnectionRestored += OnRestored;
        backend.ConnectionNotRecovered += OnNotRecovered;
    }

    public void Dispose()
    {
        backend.ConnectionLost -= OnLost;
        backend.ConnectionRestored -= OnRestored;
        backend.ConnectionNotRecovered -= OnNotRecovered;
    }

    private void OnLost() => shownMessage = notify.NotifyConnectionProblem(RetryingKey);

    private void OnNotRecovered(Exception _)
    {
        shownMessage = null;
        notify.NotifyConnectionProblem(SessionEndedKey, () => navigator.ReturnToTitle().Forget("Back to the title screen after a lost session"));
    }

    private void OnRestored()
    {
        if (notify.Popup is { IsOpen: true, Message: { } message } popup && message.Value == shownMessage)
            popup.ClosePopup();
        shownMessage = null;
        notify.SetNotifySmallMessage(texts.GetLocalization(RestoredKey), RestoredToastSeconds);
    }
}
