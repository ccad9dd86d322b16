namespace Zorvan.Client;

/// <summary>
/// Tells the player, in their language, that the server went away and that the game is reconnecting, and that it
/// is back once the socket is connected again; the popup closes by itself then, unless another message took its place.
/// </summary>
public sealed class ConnectionNotice : IDisposable
{
    public const string RetryingKey = "connection_lost_retrying";
    public const string RestoredKey = "connection_restored";
    public const float RestoredToastSeconds = 2f;

    private readonly NakamaService backend;
    private readonly NotifyManager notify;
    private readonly LocalizationManager texts;
    private string? shownMessage;

    public ConnectionNotice(NakamaService backend, NotifyManager notify, LocalizationManager texts)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.notify = notify ?? throw new ArgumentNullException(nameof(notify));
        this.texts = texts ?? throw new ArgumentNullException(nameof(texts));
        backend.ConnectionLost += OnLost;
        backend.ConnectionRestored += OnRestored;
    }

    public void Dispose()
    {
        backend.ConnectionLost -= OnLost;
        backend.ConnectionRestored -= OnRestored;
    }

    private void OnLost() => shownMessage = notify.NotifyConnectionProblem(RetryingKey);

    private void OnRestored()
    {
        if (notify.Popup is { IsOpen: true, Message: { } message } popup && message.Value == shownMessage)
            popup.ClosePopup();
        shownMessage = null;
        notify.SetNotifySmallMessage(texts.GetLocalization(RestoredKey), RestoredToastSeconds);
    }
}
