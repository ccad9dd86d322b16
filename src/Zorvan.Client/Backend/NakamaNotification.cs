using System.Text.Json;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Text;

namespace Zorvan.Client.Backend;

/// <summary>
/// Turns the back end's notifications into toasts and events by code: -1 an invitation to a private chat, -2 a
/// friend request, -3 an accepted request, -5 new mail. Other codes are only logged. Contents that are not a JSON
/// object whose first member is a text are logged and skipped; the name taken from them is escaped before it goes
/// into a toast, so a player's name can never write markup.
/// </summary>
public class NakamaNotification
{
    public const int InviteToDirectChatCode = -1;
    public const int FriendRequestCode = -2;
    public const int FriendAcceptCode = -3;
    public const int NewMailCode = -5;
    public const float ToastSeconds = 2.0f;

    /// <summary>Shows a toast for a number of seconds; none uses the application's popup service.</summary>
    public Action<string, float>? ShowToast { get; set; }

    /// <summary>Gives the text of a key in the current language; none uses the application's texts.</summary>
    public Func<string, string>? Localize { get; set; }

    /// <summary>The facade <see cref="Initialize()"/> subscribes to; none takes the application's.</summary>
    public NakamaService? Backend { get; set; }

    public event Func<IApiNotification, Task>? OnFriendRequestEvent;
    public event Func<IApiNotification, Task>? OnFriendAcceptEvent;
    public event Func<IApiNotification, Task>? OnInviteToPrivateChatEvent;
    public event Func<IApiNotification, Task>? OnReceivedNewMailEvent;

    public void Initialize()
    {
        if (Backend is null)
        {
            Log.Warning("NakamaNotification - no back end to listen to");
            return;
        }
        Backend.OnNotificationReceiveEvent += OnNotificationReceive;
    }

    public void Initialize(NakamaService backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Initialize();
    }

    public void OnNotificationReceive(IApiNotification notification)
    {
        Log.Info(notification.Code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info(notification.Content ?? string.Empty);
        switch (notification.Code)
        {
            case InviteToDirectChatCode:
                OnInviteToDirectChat(notification);
                break;
            case FriendRequestCode:
                OnFriendRequest(notification);
                break;
            case FriendAcceptCode:
                OnFriendAccept(notification);
                break;
            case NewMailCode:
                OnReceiveNewMail(notification);
                break;
        }
    }

    public void OnInviteToDirectChat(IApiNotification notification)
    {
        if (ReadName(notification) is not { } name)
            return;
        Raise(OnInviteToPrivateChatEvent, notification);
        Toast("'" + name + "' " + Text("notify_invite_private_chat"));
    }

    public void OnFriendRequest(IApiNotification notification)
    {
        if (ReadName(notification) is not { } name)
            return;
        Toast(Text("notify_friend_request") + ": " + name);
        Raise(OnFriendRequestEvent, notification);
    }

    public void OnFriendAccept(IApiNotification notification)
    {
        if (ReadName(notification) is not { } name)
            return;
        Toast(name + " " + Text("notify_friend_accepted"));
        Raise(OnFriendAcceptEvent, notification);
    }

    public void OnReceiveNewMail(IApiNotification notification) => Raise(OnReceivedNewMailEvent, notification);

    /// <summary>The first member's text of the content, escaped for rich text; none (logged) when the content has none.</summary>
    public static string? ReadName(IApiNotification notification)
    {
        var name = FirstValue(notification.Content);
        if (name is null)
        {
            Log.Warning($"Skipped notification {notification.Code}: its content does not name a player");
            return null;
        }
        return RichText.Escape(name);
    }

    private static string? FirstValue(string? content)
    {
        if (string.IsNullOrWhiteSpace(content))
            return null;
        try
        {
            using var document = JsonDocument.Parse(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            using var members = document.RootElement.EnumerateObject();
            return members.MoveNext() && members.Current.Value.ValueKind == JsonValueKind.String ? members.Current.Value.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private string Text(string key) =>
        Localize?.Invoke(key) ?? key;

    private void Toast(string text)
    {
        ShowToast?.Invoke(text, ToastSeconds);
    }

    /// <summary>Starts every handler in subscription order without waiting; a failed one is logged.</summary>
    private static void Raise(Func<IApiNotification, Task>? handlers, IApiNotification notification)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<Func<IApiNotification, Task>>())
        {
            try
            {
                handler(notification).Forget("A notification handler failed");
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A notification handler failed");
            }
        }
    }
}
