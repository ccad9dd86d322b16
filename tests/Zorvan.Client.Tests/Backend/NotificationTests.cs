/*
 * Follows notifications from the local server over the game's socket and service into
 * NakamaNotification, which turns the codes it knows into events and toasts. The game tests
 * connect the socket and attach an Inbox before anything is sent, then wait with RunUntil because
 * delivery is asynchronous. Notifications arise from real player actions, from the server's
 * notification service, or from hand-built socket messages for contents the service would not
 * produce. One test calls the router directly, without a game.
 */
using System.Text.Json.Nodes;
using Nakama;
using Zorvan.LocalServer.Realtime;
using Zorvan.LocalServer.Social;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Backend;

public sealed class NotificationTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// Inbox looks toast texts up here by key and falls back to the key itself, so a missing text
    /// would show up in the toast.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["notify_invite_private_chat"] = "wants to chat with you",
        ["notify_friend_request"] = "Friend request",
        ["notify_friend_accepted"] = "is now your friend",
    };

    [Fact]
    public void Friend_request_acceptance_chat_invitation_and_mail_reach_their_events_with_their_toasts()
    {
        using var alice = new TestGame(backend);
        using var bob = new TestGame(backend);
        alice.StartAsNewGuest();
        bob.StartAsNewGuest();
        alice.Run(() => alice.Service.ValidateAndReconnectSocket());
        bob.Run(() => bob.Service.ValidateAndReconnectSocket());
        var aliceInbox = new Inbox(alice.Service);
        var bobInbox = new Inbox(bob.Service);
        var bobName = bob.Service.UserData.Username!;
        var aliceName = alice.Service.UserData.Username!;

        bob.Run(() => bob.Service.AddOrAcceptFriend(alice.Service.UserData.Id!));
        Assert.True(alice.RunUntil(() => aliceInbox.Events.Contains("request")));
        Assert.Contains(("Friend request: " + bobName, 2f), aliceInbox.Toasts);

        // The same call that made the request accepts it when it comes from the other side, so
        // this time bob gets the event. His toast puts the name before the text, while the request
        // toast put it after.
        alice.Run(() => alice.Service.AddOrAcceptFriend(bob.Service.UserData.Id!));
        Assert.True(bob.RunUntil(() => bobInbox.Events.Contains("accept")));
        Assert.Contains((aliceName + " is now your friend", 2f), bobInbox.Toasts);

        // Opening the direct channel is enough to send alice the invitation; no message has to be
        // written.
        bob.Run(() => bob.Service.JoinChatRoom(alice.Service.UserData.Id!, ChannelType.DirectMessage));
        Assert.True(alice.RunUntil(() => aliceInbox.Events.Contains("invite")));
        Assert.Contains(("'" + bobName + "' wants to chat with you", 2f), aliceInbox.Toasts);

        // A new mail raises its event but shows no toast, so the count taken here must be
        // unchanged afterwards.
        var toastsBeforeMail = aliceInbox.Toasts.Count;
        alice.Run(() => alice.Service.RpcMailRedeem(new RedeemRequest { Code = "ZORVANGO" }));
        Assert.True(alice.RunUntil(() => aliceInbox.Events.Contains("mail")));
        Assert.Equal(toastsBeforeMail, aliceInbox.Toasts.Count);
        // Handlers run on the game's main thread, although the notifications arrive over a socket.
        Assert.All(aliceInbox.EventThreads, id => Assert.Equal(alice.Host.Context.MainThreadId, id));
    }

    /// <summary>
    /// Zero, a positive code and a negative code without an event of its own are all treated alike.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-4)]
    public void Other_codes_are_only_logged(int code)
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        game.Run(() => game.Service.ValidateAndReconnectSocket());
        var inbox = new Inbox(game.Service);
        var raw = 0;
        // This counts what the service itself passes on. Waiting for it proves that the
        // notification arrived, so an empty inbox means that it was ignored and not merely late.
        game.Service.OnNotificationReceiveEvent += _ => raw++;

        // The content has a valid username, so the code alone is the reason that no event follows.
        backend.Service<NotificationService>().Send(game.Service.UserData.Id!, "test", new Dictionary<string, string> { ["username"] = "Mia" }, code, "", persistent: false);

        Assert.True(game.RunUntil(() => raw == 1));
        Assert.Empty(inbox.Events);
        Assert.Empty(inbox.Toasts);
        Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Lines);
    }

    /// <summary>
    /// The rows are a missing content, an empty one, text that is not JSON, an array, an object
    /// without members, and a username that is not a string.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[\"Mia\"]")]
    [InlineData("{}")]
    [InlineData("{\"username\":7}")]
    public void Missing_or_malformed_contents_are_logged_and_skipped(string? content)
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        game.Run(() => game.Service.ValidateAndReconnectSocket());
        var inbox = new Inbox(game.Service);
        var raw = 0;
        game.Service.OnNotificationReceiveEvent += _ => raw++;

        // Each content is tried with three codes that are otherwise handled, which gives the three
        // deliveries and three warnings expected below.
        foreach (var code in new[] { -1, -2, -3 })
            Push(game, code, content);

        Assert.True(game.RunUntil(() => raw == 3));
        Assert.Empty(inbox.Events);
        Assert.Empty(inbox.Toasts);
        Assert.Equal(3, game.LogSink.OfLevel(Engine.LogLevel.Warning).Count(e => e.Message.StartsWith("Skipped notification", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_with_markup_is_escaped_and_only_the_first_member_names_the_player()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        game.Run(() => game.Service.ValidateAndReconnectSocket());
        var inbox = new Inbox(game.Service);

        // The angle brackets must reach the toast as &lt; and &gt;, or a player could style the
        // text through the name. The second member's "Zed" must not appear.
        Push(game, -3, """{"username":"<color=red>Eve</color>","other":"Zed"}""");

        Assert.True(game.RunUntil(() => inbox.Toasts.Count == 1));
        Assert.Equal("&lt;color=red&gt;Eve&lt;/color&gt; is now your friend", inbox.Toasts[0].Text);
    }

    [Fact]
    public void Handlers_all_start_in_order_and_a_failing_one_is_logged()
    {
        var router = new NakamaNotification();
        var order = new List<string>();
        // This task never completes, so the third handler can start only if the router does not
        // wait for the first one to finish.
        var never = new TaskCompletionSource();
        router.OnFriendAcceptEvent += _ =>
        {
            order.Add("first");
            return never.Task;
        };
        // Throws before it returns a task, which must neither stop the third handler nor reach the
        // caller.
        router.OnFriendAcceptEvent += _ => throw new InvalidOperationException("broken handler");
        router.OnFriendAcceptEvent += _ =>
        {
            order.Add("third");
            return Task.CompletedTask;
        };
        var sink = new Engine.MemoryLogSink();
        using (Engine.Log.Capture(sink))
            router.OnNotificationReceive(new Notification(-3, """{"username":"Mia"}"""));

        // Checked straight after the call without waiting, so the handlers have to start within
        // OnNotificationReceive itself.
        Assert.Equal(["first", "third"], order);
        Assert.Contains(sink.Entries, e => e.Message.Contains("broken handler", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the socket message directly to the user's connections, because the notification
    /// service takes its content as a dictionary and so cannot send broken text.
    /// </summary>
    private void Push(TestGame game, int code, string? content)
    {
        var notification = new JsonObject { ["id"] = Guid.NewGuid().ToString(), ["subject"] = "test", ["code"] = code, ["sender_id"] = "" };
        // For null the member is left out, so the client sees no content at all and not a JSON
        // null.
        if (content is not null)
            notification["content"] = content;
        backend.Service<SocketRegistry>().SendToUser(game.Service.UserData.Id!, new JsonObject
        {
            ["notifications"] = new JsonObject { ["notifications"] = new JsonArray(notification) },
        });
    }

    private sealed record Notification(int Code, string Content) : IApiNotification
    {
        public string CreateTime => "";
        public string Id => "";
        public bool Persistent => false;
        public string SenderId => "";
        public string Subject => "";
    }

    /// <summary>A router on the game's facade, with the texts above and its toasts and events recorded.</summary>
    private sealed class Inbox
    {
        public Inbox(NakamaService service)
        {
            var router = new NakamaNotification
            {
                ShowToast = (text, seconds) => Toasts.Add((text, seconds)),
                Localize = key => Texts.GetValueOrDefault(key, key),
            };
            // The handlers are attached before Initialize connects the router to the service, so
            // no notification can pass unrecorded.
            router.OnFriendRequestEvent += n => Record("request");
            router.OnFriendAcceptEvent += n => Record("accept");
            router.OnInviteToPrivateChatEvent += n => Record("invite");
            router.OnReceivedNewMailEvent += n => Record("mail");
            router.Initialize(service);
        }

        public List<(string Text, float Seconds)> Toasts { get; } = [];
        public List<string> Events { get; } = [];
        public List<int> EventThreads { get; } = [];

        private Task Record(string kind)
        {
            Events.Add(kind);
            // Taken inside the handler, so it is the thread on which the router raised the event.
            EventThreads.Add(Environment.CurrentManagedThreadId);
            return Task.CompletedTask;
        }
    }
}
