/*
 * Drives the sample chat through its buttons and fields, with a ChatScreen per player and a real
 * match server started for the test. A screen moves on only while its own RunUntil runs frames, so
 * two screens are advanced in turn and each waits for what the other sent. Join and Say wait for
 * their own result, which fixes the order of lines that the exact text checks rely on. Logs are
 * captured per screen, so an error is counted against the player who caused it.
 */
using Zorvan.Engine;
using Zorvan.LocalServer.Match;
using Zorvan.Shared.Chat;
using Zorvan.Streaming;

namespace Zorvan.Client.Tests.Match;

/// <summary>The sample chat scene, two of them driven through their buttons against a real local match server.</summary>
public sealed class SampleChatTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test
    /// and awaits that method first, so each test has its own server.
    /// </summary>
    private MatchServerHost server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the screens must take the address from the
    /// started server.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await MatchServerHost.StartAsync(new MatchServerOptions { Port = 0, TokenSigningSecret = "sample-chat-secret" });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void Two_screens_exchange_lines_in_the_sample_room_with_player_text_escaped()
    {
        using var ann = new ChatScreen(server.Address);
        using var bob = new ChatScreen(server.Address);
        var a = ann.Chat;
        Assert.Equal("Enter the room", a.JoinOrLeaveButtonText!.Value);
        Assert.Equal(ChatComponent.NamePlaceholder, ((Engine.UI.Text)a.Input!.Placeholder!).Value);
        Assert.False(a.SendMessageButton!.Interactable);

        // Not joined yet: the send action sends nothing.
        ann.Type(a.Input, "early line");
        // Raises the click event directly although the button is not interactable, so it is the
        // send action itself that must refuse.
        ann.Click(a.SendMessageButton);
        ann.Join("<b>Ann</b>");
        bob.Join("Bob");
        Assert.Equal("Leave the room", a.JoinOrLeaveButtonText.Value);
        Assert.Equal(ChatComponent.CommentPlaceholder, ((Engine.UI.Text)a.Input.Placeholder!).Value);
        // Ann waits until she has seen Bob enter, so her line is certain to come after his entry.
        Assert.True(ann.RunUntil(() => a.ChatText!.Value.Contains("Bob entered the room.")));

        ann.Say("hi <color=red>Bob</color> <link=roomId_x>tap</link>");
        // Each angle bracket of the name and the message becomes an entity: <b> turns into
        // &lt;b&gt;, so player text cannot act as markup.
        var expected = "&lt;b&gt;Ann&lt;/b&gt;: hi &lt;color=red&gt;Bob&lt;/color&gt; &lt;link=roomId_x&gt;tap&lt;/link&gt;";
        Assert.True(bob.RunUntil(() => bob.Chat.ChatText!.Value.Contains(expected)));
        // Bob's log begins with his own entry and lacks Ann's, since she joined earlier. Each line
        // is preceded by a line break, hence the leading one.
        Assert.Equal(
            "\n<color=grey>Bob entered the room.</color>\n" + expected,
            bob.Chat.ChatText!.Value);
        Assert.DoesNotContain("early line", bob.Chat.ChatText.Value);
        Assert.Equal("", a.Input.Value);

        bob.Say("hello Ann");
        Assert.True(ann.RunUntil(() => a.ChatText!.Value.EndsWith("\nBob: hello Ann", StringComparison.Ordinal)));

        // Leaving resets the screen; the one still inside sees the leave.
        bob.Click(bob.Chat.JoinOrLeaveButton!);
        Assert.True(ann.RunUntil(() => a.ChatText!.Value.EndsWith("\n<color=grey>Bob left the room.</color>", StringComparison.Ordinal)));
        Assert.True(bob.RunUntil(() => !bob.Chat.IsJoined));
        Assert.Equal("", bob.Chat.ChatText!.Value);
        Assert.Equal("Enter the room", bob.Chat.JoinOrLeaveButtonText!.Value);
    }

    [Fact]
    public void Disconnect_reconnects_after_it_ended_and_the_room_can_be_joined_again()
    {
        using var ann = new ChatScreen(server.Address);
        using var bob = new ChatScreen(server.Address);
        ann.Join("Ann");
        bob.Join("Bob");
        // Kept to show that reconnecting builds a new client instead of reusing the ended one.
        var first = ann.Chat.StreamingClient;

        ann.Click(ann.Chat.DisconnectButon!);
        Assert.False(ann.Chat.DisconnectButon!.Interactable);
        Assert.True(ann.RunUntil(() => ann.Lines.Contains("Reconnected.")));
        Assert.True(bob.RunUntil(() => bob.Chat.ChatText!.Value.Contains("Ann left the room.")));
        var lines = ann.Lines;
        var ended = lines.ToList().IndexOf("disconnected from the server.");
        // IndexOf gives -1 for a missing message, which would count as earlier than any other, so
        // the first index is also checked to be at least 0.
        Assert.True(ended >= 0 && ended < lines.ToList().IndexOf("Reconnecting to the server..."));
        Assert.NotSame(first, ann.Chat.StreamingClient);
        Assert.True(ann.Chat.JoinOrLeaveButton!.Interactable);
        Assert.False(ann.Chat.SendMessageButton!.Interactable);
        Assert.True(ann.Chat.DisconnectButon.Interactable);
        // The leave the disconnect started may have lost the race with the closing; then the screen still offers
        // to leave, and its failure is logged like any other failed action.
        Assert.All(ann.Errors, e => Assert.Contains("Sample chat join or leave", e.Message));
        // The same button joins and leaves, so a screen still joined must leave first or the Join
        // below would take it out of the room.
        if (ann.Chat.IsJoined)
        {
            ann.Click(ann.Chat.JoinOrLeaveButton);
            Assert.True(ann.RunUntil(() => !ann.Chat.IsJoined));
        }

        // The field still holds what was last typed; the name is typed again, as a player would.
        ann.Join("Ann");
        ann.Say("back again");
        Assert.True(bob.RunUntil(() => bob.Chat.ChatText!.Value.EndsWith("\n<color=grey>Ann entered the room.</color>\nAnn: back again", StringComparison.Ordinal)));
    }

    [Fact]
    public void Both_exception_buttons_log_the_servers_error_and_the_screen_goes_on()
    {
        using var ann = new ChatScreen(server.Address);
        Assert.False(ann.Chat.ExceptionButton!.Interactable);
        ann.Join("Ann");
        Assert.True(ann.Chat.ExceptionButton.Interactable);

        ann.Click(ann.Chat.ExceptionButton);
        Assert.True(ann.RunUntil(() => ann.Errors.Any(e => e.Message.Contains("Sample chat hub exception test"))));
        ann.Click(ann.Chat.UnaryExceptionButton!);
        Assert.True(ann.RunUntil(() => ann.Errors.Any(e => e.Message.Contains("Sample chat unary exception test"))));
        // Covers both buttons: the hub call and the unary call must each surface as an RPC error.
        Assert.All(ann.Errors, e => Assert.IsType<Grpc.Core.RpcException>(e.Exception));

        ann.Type(ann.Chat.ReportInput!, "a report");
        ann.Click(ann.Chat.SendReportButton!);
        // The emptied field is the sign that the report went through.
        Assert.True(ann.RunUntil(() => ann.Chat.ReportInput!.Value.Length == 0));
        ann.Say("still connected");
        Assert.True(ann.RunUntil(() => ann.Chat.ChatText!.Value.Contains("Ann: still connected")));
    }

    [Fact]
    public void The_log_keeps_its_last_lines_only()
    {
        using var ann = new ChatScreen(server.Address);
        // Feeds the receiving method directly, with no room joined, so the server plays no part in
        // the count.
        ann.Run(() =>
        {
            // Sends five lines too many. With a limit of 100, messages 0 to 104 would go in and 5
            // to 104 remain.
            for (var i = 0; i < ChatComponent.MaxChatLines + 5; i++)
                ann.Chat.OnSendMessage(new ChatMessageResponse { UserName = "n", Message = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        });
        // The line break before the first line would give an empty piece, which is dropped so that
        // the count is exact.
        var lines = ann.Chat.ChatText!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ChatComponent.MaxChatLines, lines.Length);
        Assert.Equal("n: 5", lines[0]);
        Assert.Equal($"n: {ChatComponent.MaxChatLines + 4}", lines[^1]);
    }

    /// <summary>One sample chat scene on its own headless engine host, with its own log.</summary>
    private sealed class ChatScreen : IDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
        private readonly EngineHost host = new();
        private readonly MemoryLogSink log = new();

        public ChatScreen(string address)
        {
            Run(() =>
            {
                ChatSampleSceneBuilder.Register(host, MediaContent.Locate(), address);
                host.Scenes.LoadScene(ChatSampleSceneBuilder.SceneName);
            });
            ChatComponent? found = null;
            // The condition also stores the component it finds. It holds once the component exists
            // and its Started task is set and completed, so Chat is not null afterwards.
            Assert.True(RunUntil(() => (found = host.Components.Of<ChatComponent>() is { Count: > 0 } all ? all[0] : null) is { Started.IsCompleted: true }));
            Chat = found!;
            // A completed task may still have failed, so success is checked separately.
            Assert.True(Chat.Started!.IsCompletedSuccessfully);
        }

        public ChatComponent Chat { get; }

        /// <summary>
        /// Builds a new list on each read; a stored result does not grow with the log.
        /// </summary>
        public IReadOnlyList<string> Lines => [.. log.Entries.Select(e => e.Message)];

        public IReadOnlyList<LogEntry> Errors => log.OfLevel(LogLevel.Error);

        public void Run(Action action)
        {
            using (Log.Capture(log))
                host.RunInContext(action);
        }

        public void Click(Engine.UI.Button button) => Run(() => button.OnClick.Invoke());

        public void Type(Engine.UI.InputField field, string text) => Run(() => field.Value = text);

        /// <summary>
        /// Only for a screen outside the room: on a joined one the same click would leave.
        /// </summary>
        public void Join(string name)
        {
            Type(Chat.Input!, name);
            Click(Chat.JoinOrLeaveButton!);
            Assert.True(RunUntil(() => Chat.IsJoined));
        }

        public void Say(string text)
        {
            Type(Chat.Input!, text);
            Click(Chat.SendMessageButton!);
            // The field empties once the line is sent. An empty text would meet this at once and
            // prove nothing.
            Assert.True(RunUntil(() => Chat.Input!.Value.Length == 0));
        }

        /// <summary>
        /// Checks the condition before running a frame, so one that already holds costs nothing.
        /// After 20 s of real time it returns false instead of throwing, so callers must assert the
        /// result.
        /// </summary>
        public bool RunUntil(Func<bool> condition)
        {
            using var capture = Log.Capture(log);
            var deadline = DateTime.UtcNow + Patience;
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    return false;
                host.RunFrame();
                // Gives the server and network threads time to work between frames.
                Thread.Sleep(2);
            }
            return true;
        }

        public void Dispose() => host.Dispose();
    }
}
