/*
 * Checks the chat hub and its service: who receives a line, which joins, lines and reports are
 * refused, and what the log keeps of a report. ConnectAsync opens a hub client with a Recorder as
 * its receiver, which turns each push into a short text such as "join bob". Pushes arrive apart
 * from the answers to calls, so a test first waits with WaitAsync for the text it expects and then
 * examines the rest of the record. Channels opened on the way are gathered in one list, which
 * DisposeAsync empties of open connections before it stops the server.
 */
using System.Collections.Concurrent;
using Grpc.Core;
using Grpc.Net.Client;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;
using Zorvan.Shared.Chat;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>The sample chat hub and service of the local match server, over real loopback connections.</summary>
public sealed class SampleChatTests : IAsyncLifetime
{
    /// <summary>
    /// The longest wait for a push, in real time; WaitAsync returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Handed to the server as a log provider at its start, so that a test can read what the server
    /// logged.
    /// </summary>
    private readonly CapturedLog log = new();
    private readonly List<GrpcChannel> channels = [];
    private MatchServerFixture server = null!;

    public async Task InitializeAsync() => server = await MatchServerFixture.StartAsync(logging: l => l.AddProvider(log));

    /// <summary>
    /// Clients close before the server, so it does not stop underneath connections still open.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var channel in channels)
            channel.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Lines_reach_every_member_of_the_senders_room_and_no_other_room()
    {
        var (alice, alicePushes) = await ConnectAsync();
        var (bob, bobPushes) = await ConnectAsync();
        var (carol, carolPushes) = await ConnectAsync();
        await alice.JoinAsync(Join("SampleRoom", "alice"));
        await bob.JoinAsync(Join("SampleRoom", "bob"));
        await carol.JoinAsync(Join("OtherRoom", "carol"));

        await alice.SendChatMessageAsync("hello <b>bob</b>");
        await WaitAsync(() => bobPushes.Lines.Contains("line alice: hello <b>bob</b>"));
        await WaitAsync(() => alicePushes.Lines.Contains("line alice: hello <b>bob</b>"));
        // Bob joined before the line was sent, so his join must already stand in alice's record
        // once her line does.
        Assert.Contains("join bob", alicePushes.Lines);
        // The whole record is compared: carol hears her own join and nothing of the other room.
        Assert.Equal(["join carol"], carolPushes.Lines);

        await bob.LeaveAsync();
        // Waiting for the leave to reach alice makes sure that the server has taken bob out before
        // she writes again.
        await WaitAsync(() => alicePushes.Lines.Contains("leave bob"));
        await alice.SendChatMessageAsync("still here?");
        await WaitAsync(() => alicePushes.Lines.Contains("line alice: still here?"));
        Assert.DoesNotContain("line alice: still here?", bobPushes.Lines);

        // A connection that drops leaves its room as a leave call would.
        var (dave, _) = await ConnectAsync();
        await dave.JoinAsync(Join("SampleRoom", "dave"));
        // Dave makes no leave call; closing his client is all the server gets to notice.
        await dave.DisposeAsync();
        await WaitAsync(() => alicePushes.Lines.Contains("leave dave"));
    }

    /// <summary>
    /// Names of 33 characters lie one above the limit of 32. A missing, a blank and an overlong
    /// room name share one message, while an overlong user name has its own.
    /// </summary>
    public static TheoryData<string?, string, string> RefusedJoins => new()
    {
        { null, "alice", "A chat room needs a name" },
        { "   ", "alice", "A chat room needs a name" },
        { new string('r', 33), "alice", "A chat room needs a name" },
        { "SampleRoom", new string('n', 33), "A chat name has at most 32" },
    };

    [Theory]
    [MemberData(nameof(RefusedJoins))]
    public async Task A_join_outside_the_bounds_is_refused_and_joins_nothing(string? room, string name, string detail)
    {
        var (hub, pushes) = await ConnectAsync();
        var refused = await Assert.ThrowsAsync<RpcException>(() => hub.JoinAsync(Join(room, name)));
        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        // Only the beginning of the message is compared, so its ending may change without breaking
        // the test.
        Assert.StartsWith(detail, refused.Status.Detail);
        // Sending needs a joined room, so this second refusal proves that the failed join did not
        // leave the caller half inside.
        var notJoined = await Assert.ThrowsAsync<RpcException>(() => hub.SendChatMessageAsync("hi"));
        Assert.Equal(StatusCode.FailedPrecondition, notJoined.StatusCode);
        Assert.Empty(pushes.Lines);
    }

    [Fact]
    public async Task A_second_join_and_an_overlong_line_are_refused()
    {
        var (hub, pushes) = await ConnectAsync();
        await hub.JoinAsync(Join("SampleRoom", "alice"));
        // Even the same room and name are refused: a connection that has joined cannot join again.
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => hub.JoinAsync(Join("SampleRoom", "alice")))).StatusCode);
        // 501 characters are refused and the 500 sent next pass, which pins the limit from both
        // sides.
        Assert.Equal(StatusCode.InvalidArgument,
            (await Assert.ThrowsAsync<RpcException>(() => hub.SendChatMessageAsync(new string('m', 501)))).StatusCode);
        await hub.SendChatMessageAsync(new string('m', 500));
        // Two entries are due, the join and the long line. The exact comparison then shows that
        // neither the refused join nor the refused line was pushed.
        await WaitAsync(() => pushes.Lines.Count == 2);
        Assert.Equal(["join alice", "line alice: " + new string('m', 500)], pushes.Lines);
    }

    [Fact]
    public async Task Both_exception_calls_answer_an_error_and_the_connection_stays_usable()
    {
        var (hub, pushes) = await ConnectAsync();
        await hub.JoinAsync(Join("SampleRoom", "alice"));
        var hubError = await Assert.ThrowsAsync<RpcException>(() => hub.GenerateException("client exception(streaminghub)!"));
        Assert.Equal(StatusCode.Aborted, hubError.StatusCode);
        // The service runs over a channel of its own, so the hub connection is tested by the line
        // sent afterwards.
        var service = Service();
        var unaryError = await Assert.ThrowsAsync<RpcException>(async () => await service.GenerateException("client exception(unary)\uFF01"));
        Assert.Equal(StatusCode.Aborted, unaryError.StatusCode);

        await hub.SendChatMessageAsync("after the errors");
        await WaitAsync(() => pushes.Lines.Contains("line alice: after the errors"));
    }

    [Fact]
    public async Task A_report_is_logged_by_its_length_only_and_an_overlong_one_is_refused()
    {
        var service = Service();
        const string Secret = "my secret report text";
        await service.SendReportAsync(Secret);
        // The text has 21 characters, so the entry must read "Chat report received (21
        // characters)."
        Assert.Contains(log.Lines, l => l.Text == $"Chat report received ({Secret.Length} characters).");
        // Searches the whole captured log, not just the entry above, so the text may not slip in
        // through another message.
        Assert.DoesNotContain(Secret, log.AllText);

        var refused = await Assert.ThrowsAsync<RpcException>(async () => await service.SendReportAsync(new string('r', 4001)));
        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
    }

    /// <summary>
    /// Passes a null or blank room on as it is, since the refused joins depend on the server seeing
    /// it.
    /// </summary>
    private static JoinRequest Join(string? room, string name) => new() { RoomName = room, UserData = new RemoteUserData { UserName = name } };

    /// <summary>
    /// Opens a new channel on each call and lists it for DisposeAsync. The lock is there because
    /// ConnectAsync calls this from a pool thread.
    /// </summary>
    private GrpcChannel Channel()
    {
        var channel = GrpcChannel.ForAddress(server.Host.Address, InitialSettings.CreateChannelOptions());
        lock (channels)
            channels.Add(channel);
        return channel;
    }

    private IChatService Service() =>
        ServiceClient.Create<IChatService>(Channel(), serializerOptions: InitialSettings.SerializerOptions,
            factoryProvider: MatchClientInitializer.ClientFactoryProvider);

    /// <summary>
    /// The recorder is handed over with the connection itself, so pushes that come right after
    /// connecting are recorded too. Each call makes a separate client with its own record.
    /// </summary>
    private async Task<(IChatHub Hub, Recorder Pushes)> ConnectAsync()
    {
        var pushes = new Recorder();
        var hub = await Task.Run(() => StreamingHubClient.ConnectAsync<IChatHub, IChatHubReceiver>(Channel(), pushes,
            serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider));
        return (hub, pushes);
    }

    /// <summary>
    /// Polls every 10 milliseconds and fails the test by assertion once Patience has run out. The
    /// time is the machine's, not the server's test clock.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The expected push did not arrive.");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The client delivers pushes on its own threads while the test reads, hence the concurrent
    /// queue. The words "join", "leave" and "line" form the text the tests compare with, so the two
    /// must change together.
    /// </summary>
    private sealed class Recorder : IChatHubReceiver
    {
        private readonly ConcurrentQueue<string> lines = new();

        /// <summary>
        /// Each read copies the queue, so a list already taken does not grow while it is being
        /// compared.
        /// </summary>
        public IReadOnlyList<string> Lines => [.. lines];

        public void OnJoin(string? name) => lines.Enqueue("join " + name);

        public void OnLeave(string? name) => lines.Enqueue("leave " + name);

        public void OnSendMessage(ChatMessageResponse message) => lines.Enqueue($"line {message.UserName}: {message.Message}");
    }
}
