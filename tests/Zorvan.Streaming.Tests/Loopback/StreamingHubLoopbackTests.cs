/*
 * Runs the streaming hub client and server against each other and checks what is seen at both
 * ends. xUnit builds a new instance of the class for each test, so each test gets its own state
 * object, and InitializeAsync starts a server around it that DisposeAsync takes down. Many tests
 * connect TestHubClient to TestHub and watch results, receivers and the shared state. Others
 * replace one side: StartRawAsync hosts a scripted handler instead of the hub, and some tests
 * write frames by hand over a plain duplex call to the real hub.
 */
using CsCheck;
using Grpc.AspNetCore.Server.Model;
using Grpc.Core;
using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zorvan.Streaming.Server;

namespace Zorvan.Streaming.Tests.Loopback;

public class StreamingHubLoopbackTests : IAsyncLifetime
{
    /// <summary>
    /// Resolvers are asked in order, so argument tuples go to their own resolver before the
    /// standard one. Client and server are both given these options, which keeps what one writes
    /// readable to the other.
    /// </summary>
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(CompositeResolver.Create(ArgumentTupleResolver.Instance, StandardResolver.Instance))
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>
    /// Registered as a singleton instance, so the hubs on the server and the test itself read and
    /// write this same object.
    /// </summary>
    private readonly TestHubState state = new();
    private LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(
        services => services.AddSingleton(state).AddStreamingHub<TestHub, ITestHub, ITestReceiver>(Options, drainTimeout: TimeSpan.FromMilliseconds(200)),
        app => app.MapStreamingService<TestHub>());

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Connects from a thread-pool thread, where no synchronization context is current. A
    /// connection opened on a loop has its pushes run on that loop, and these tests want theirs
    /// free of any loop.
    /// </summary>
    private static Task<ITestHub> ConnectAsync(LoopbackServer target, ITestReceiver receiver) => Task.Run(() =>
        StreamingHubClient.ConnectAsync<ITestHub, ITestReceiver>(target.CreateChannel(), receiver, serializerOptions: Options,
            factoryProvider: new TestHubClient.Factory()));

    private Task<ITestHub> ConnectAsync(ITestReceiver? receiver = null) => ConnectAsync(server, receiver ?? new TestReceiver());

    [Fact]
    public async Task Calls_are_answered_with_their_results()
    {
        var hub = await ConnectAsync();
        Assert.Equal(5, await hub.AddAsync(2, 3));
        // The accented letter takes two bytes in UTF-8, so a length counted in characters would
        // spoil the text.
        Assert.Equal("héllo", await hub.EchoAsync("héllo"));
        // Null must come back as null and not as an empty string.
        Assert.Null(await hub.EchoAsync(null));
    }

    [Fact]
    public async Task Pushes_to_the_caller_arrive_before_the_answer_in_order()
    {
        var receiver = new TestReceiver();
        var hub = await ConnectAsync(receiver);
        await hub.PushToSelfAsync(7, null, true);
        // Enumerating a BlockingCollection takes a snapshot and does not wait, so this holds only
        // if both pushes were delivered before the answer completed the call.
        Assert.Equal(["value 7 nil True", "nothing"], receiver.Pushes.Take(2));
    }

    [Fact]
    public async Task Pushes_run_on_the_loop_that_opened_the_connection()
    {
        using var mainLoop = new MainLoopContext();
        var receiver = new ThreadRecordingReceiver();
        // Connects inside the loop, and not through the ConnectAsync helper, whose Task.Run would
        // leave the loop before the connection is opened.
        var hub = await mainLoop.RunAsync(() => StreamingHubClient.ConnectAsync<ITestHub, ITestReceiver>(server.CreateChannel(), receiver,
            serializerOptions: Options, factoryProvider: new TestHubClient.Factory()));
        await hub.PushToSelfAsync(1, "x", false);
        // PushToSelfAsync makes two pushes, OnValue and OnNothing, so two thread ids are due. Each
        // take waits, as the loop may run them after the answer is back.
        Assert.True(receiver.Threads.TryTake(out var first, TimeSpan.FromSeconds(10)));
        Assert.True(receiver.Threads.TryTake(out var second, TimeSpan.FromSeconds(10)));
        Assert.Equal([mainLoop.ThreadId, mainLoop.ThreadId], [first, second]);
    }

    /// <summary>
    /// Keeps the id of the thread that ran each push and ignores the push's content.
    /// </summary>
    private sealed class ThreadRecordingReceiver : ITestReceiver
    {
        public System.Collections.Concurrent.BlockingCollection<int> Threads { get; } = [];

        public void OnValue(int value, string? text, bool flag) => Threads.Add(Environment.CurrentManagedThreadId);

        public void OnSaid(string? text) => Threads.Add(Environment.CurrentManagedThreadId);

        public void OnNothing() => Threads.Add(Environment.CurrentManagedThreadId);
    }

    [Fact]
    public async Task Group_broadcast_reaches_the_other_members_only()
    {
        var (alice, bob, carol) = (new TestReceiver(), new TestReceiver(), new TestReceiver());
        var aliceHub = await ConnectAsync(alice);
        var bobHub = await ConnectAsync(bob);
        var carolHub = await ConnectAsync(carol);
        await aliceHub.JoinAsync("room");
        await bobHub.JoinAsync("room");
        await carolHub.JoinAsync("elsewhere");
        // Alice is in the room but SayAsync leaves out the caller's own connection, and Carol is
        // in another room, so Bob alone should hear this.
        await aliceHub.SayAsync("room", "hi");
        Assert.Equal("said hi", bob.Next());
        // Round trips on the others' connections flush anything that might still be on its way to them.
        await aliceHub.EchoAsync("");
        await carolHub.EchoAsync("");
        Assert.Empty(alice.Pushes);
        Assert.Empty(carol.Pushes);
    }

    [Fact]
    public async Task A_burst_of_pushes_written_in_batches_arrives_whole_in_order_and_before_the_answer()
    {
        var receiver = new TestReceiver();
        var hub = await ConnectAsync(receiver);
        // Stays below the 4096 waiting messages at which HeldPushTests shows a ConnectionWriter
        // ending its connection.
        const int count = 3000;
        await hub.PushBurstAsync(count);
        // The answer was queued after the last push, so every push has arrived once it has.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"value {i} nil False"), receiver.Pushes.ToArray());
        Assert.Equal(5, await hub.AddAsync(2, 3));
    }

    [Fact]
    public async Task A_push_encoded_once_reaches_each_connection_and_local_receiver_once()
    {
        var (alice, bob, carol) = (new TestReceiver(), new TestReceiver(), new TestReceiver());
        var aliceHub = await ConnectAsync(alice);
        var bobHub = await ConnectAsync(bob);
        var carolHub = await ConnectAsync(carol);
        await aliceHub.JoinAsync("room");
        await bobHub.JoinAsync("room");
        // Carol has not joined the room: she is reached as the caller, Alice and Bob through the
        // group, and the observer as a local receiver, all from one push.
        await carolHub.SayToAllAtOnceAsync("room", "hi");
        // Round trips flush whatever is still on its way.
        await aliceHub.EchoAsync("");
        await bobHub.EchoAsync("");
        Assert.Equal(["said hi"], alice.Pushes.ToArray());
        Assert.Equal(["said hi"], bob.Pushes.ToArray());
        Assert.Equal(["said hi"], carol.Pushes.ToArray());
        Assert.Equal(["said hi"], state.Observer.Pushes.ToArray());
    }

    [Fact]
    public async Task Failures_become_error_answers_and_the_connection_lives_on()
    {
        // The cast reaches CallUnknownAsync, which ITestHub does not have.
        var hub = (TestHubClient)await ConnectAsync();
        var chosen = await Assert.ThrowsAsync<RpcException>(() => hub.FailWithStatusAsync((int)StatusCode.NotFound, "no such room"));
        Assert.Equal((StatusCode.NotFound, "no such room"), (chosen.StatusCode, chosen.Status.Detail));

        // CrashAsync throws with the text "secret internals". The client may learn which handler
        // failed, but none of that text.
        var crash = await Assert.ThrowsAsync<RpcException>(() => hub.CrashAsync());
        Assert.Equal((StatusCode.Internal, "An error occurred while processing handler 'ITestHub/CrashAsync'."),
            (crash.StatusCode, crash.Status.Detail));
        Assert.DoesNotContain("secret", crash.Message);

        var unknown = await Assert.ThrowsAsync<RpcException>(() => hub.CallUnknownAsync(12345));
        Assert.Equal((StatusCode.Unimplemented, "StreamingHub method '12345' is not found in StreamingHub."),
            (unknown.StatusCode, unknown.Status.Detail));

        // After three failed calls the same connection must still give a right answer.
        Assert.Equal(3, await hub.AddAsync(1, 2));
    }

    [Fact]
    public async Task Requests_of_one_connection_run_one_at_a_time_in_arrival_order()
    {
        var waiter = await ConnectAsync();
        var releaser = await ConnectAsync();
        // The wait is sent first and stays open until the gate is released, so the echo sent
        // behind it on the same connection cannot be answered yet.
        var wait = waiter.WaitForReleaseAsync();
        var echo = waiter.EchoAsync("after");
        // A round trip on another connection gives the server time to answer the echo, had it not
        // been held behind the wait.
        await releaser.EchoAsync("flush");
        Assert.False(echo.IsCompleted);
        // The release has to come from a second connection. Sent on the waiter's own, it would
        // queue behind the wait it is meant to end.
        await releaser.ReleaseAsync(42);
        Assert.Equal("after", await echo);
        // Checked without awaiting: the wait was answered ahead of the echo, so it must be
        // complete by now.
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(42, await wait);
    }

    [Fact]
    public async Task Cancelled_call_fails_alone_and_its_late_answer_is_ignored()
    {
        var waiter = (TestHubClient)await ConnectAsync();
        var releaser = await ConnectAsync();
        var wait = waiter.WaitForReleaseAsync();
        using var cancellation = new CancellationTokenSource();
        // Queued behind the wait, the echo is certain to be unanswered when it is cancelled.
        var echo = waiter.EchoAsync("late", cancellation.Token);
        await cancellation.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => echo);
        // Ending the wait lets the hub move on to the abandoned echo, whose answer then finds no
        // call waiting for it on the client.
        await releaser.ReleaseAsync(1);
        Assert.Equal(1, await wait);
        // The new echo must get its own text back and not the "late" of the cancelled one.
        Assert.Equal("next", await waiter.EchoAsync("next"));
    }

    [Fact]
    public async Task Dispose_ends_the_connection_fails_pending_calls_and_tells_the_server()
    {
        var hub = await ConnectAsync();
        // Takes the connected event off the queue, so that the next events read are those the
        // disposal causes. Its text also holds the connection id needed below.
        var connected = state.NextEvent();
        var pending = hub.WaitForReleaseAsync();
        await hub.DisposeAsync();
        await hub.WaitForDisconnect().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(StatusCode.Unavailable, (await Assert.ThrowsAsync<RpcException>(() => pending)).StatusCode);
        // A call made after the disposal fails with the same status as the one that was pending.
        Assert.Equal(StatusCode.Unavailable, (await Assert.ThrowsAsync<RpcException>(() => hub.EchoAsync("x"))).StatusCode);
        // The hub method still waiting is told the client has gone, then the hub learns of the end.
        Assert.Equal("wait abandoned", state.NextEvent());
        // Replacing the word turns "connected" plus id into "disconnected" plus the same id, which
        // ties both events to one connection.
        Assert.Equal(connected.Replace("connected", "disconnected"), state.NextEvent());
    }

    [Fact]
    public async Task Answers_out_of_order_complete_the_right_awaiters()
    {
        await using var raw = await StartRawAsync(async (requests, responses, context) =>
        {
            await RawHubProtocol.SendVersionAsync(context);
            await responses.WriteAsync(HubProtocol.StartMarker.ToArray());
            // All four requests are read before any is answered, otherwise the order could not be
            // reversed.
            var frames = await RawHubProtocol.ReadAsync(requests, 4, context.CancellationToken);
            // Answer in reverse, echoing each request's own payload.
            foreach (var frame in Enumerable.Reverse(frames))
                await responses.WriteAsync(HubFrameWriter.Answer(frame.MessageId, frame.MethodId, frame.Payload.Span));
            // Returning from the handler would end the call, so it waits here until the client
            // closes its side.
            await requests.MoveNext(context.CancellationToken);
        });
        var hub = await ConnectAsync(raw, new TestReceiver());
        var calls = new[] { "a", "b", "c", "d" }.Select(hub.EchoAsync).ToArray();
        // The first answer to arrive carries "d". A client that matched answers by arrival and not
        // by message id would hand it to the caller of "a".
        Assert.Equal(new string?[] { "a", "b", "c", "d" }, await Task.WhenAll(calls));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Server_dropping_the_stream_fails_every_pending_call(bool abort)
    {
        await using var raw = await StartRawAsync(async (requests, responses, context) =>
        {
            await RawHubProtocol.SendVersionAsync(context);
            await responses.WriteAsync(HubProtocol.StartMarker.ToArray());
            // Reads all three requests first, so that every call has been sent when the stream
            // goes.
            await RawHubProtocol.ReadAsync(requests, 3, context.CancellationToken);
            // With abort false the handler simply returns and the call ends in the normal way;
            // with true the HTTP request is cut off. Pending calls must fail alike in both cases.
            if (abort)
                context.GetHttpContext().Abort();
        });
        var hub = await ConnectAsync(raw, new TestReceiver());
        var calls = new[] { "a", "b", "c" }.Select(hub.EchoAsync).ToArray();
        await hub.WaitForDisconnect().WaitAsync(TimeSpan.FromSeconds(10));
        foreach (var call in calls)
            Assert.Equal(StatusCode.Unavailable, (await Assert.ThrowsAsync<RpcException>(() => call)).StatusCode);
    }

    /// <summary>
    /// How far the scripted server gets before it stops being useful: no response headers, a good
    /// opening with no answers, or answers that cannot be parsed.
    /// </summary>
    public enum Silence
    {
        NoHeaders,
        NoAnswers,
        UnreadableAnswers,
    }

    [Theory]
    [InlineData(Silence.NoHeaders)]
    [InlineData(Silence.NoAnswers)]
    [InlineData(Silence.UnreadableAnswers)]
    public async Task A_server_that_falls_silent_fails_the_waiting_call_at_its_deadline_and_ends_the_connection(Silence silence)
    {
        var timeout = TimeSpan.FromMilliseconds(600);
        await using var raw = await StartRawAsync(async (requests, responses, context) =>
        {
            // Without headers the client cannot finish connecting, so that case fails in
            // ConnectAsync and the other two fail in the first call.
            if (silence != Silence.NoHeaders)
            {
                await RawHubProtocol.SendVersionAsync(context);
                await responses.WriteAsync(HubProtocol.StartMarker.ToArray());
            }
            // Alive and reading to the end, but never a usable answer.
            while (await requests.MoveNext(context.CancellationToken))
            {
                // In MessagePack 0xC1 is a code the format never uses, so this reply cannot be
                // read. Receiving it must not count as an answer or put off the deadline.
                if (silence == Silence.UnreadableAnswers)
                    await responses.WriteAsync([0x93, 0xC1, 0xC1]);
            }
        });
        // Taken before connecting, so the measured time covers the connection and the call. The
        // call alone waits out its 600 ms, which makes that a sound lower bound.
        var started = DateTime.UtcNow;
        var connecting = Task.Run(() => StreamingHubClient.ConnectAsync<ITestHub, ITestReceiver>(raw.CreateChannel(), new TestReceiver(),
            serializerOptions: Options, factoryProvider: new TestHubClient.Factory(), requestTimeout: timeout));
        if (silence == Silence.NoHeaders)
        {
            // If the client hung, WaitAsync would throw a TimeoutException after ten seconds,
            // which fails the test instead of blocking it.
            var refused = await Assert.ThrowsAsync<RpcException>(() => connecting.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(StatusCode.DeadlineExceeded, refused.StatusCode);
            Assert.Contains("did not open within 0.6 s", refused.Status.Detail, StringComparison.Ordinal);
            return;
        }

        var hub = await connecting;
        var late = await Assert.ThrowsAsync<RpcException>(() => hub.EchoAsync("anyone?").WaitAsync(TimeSpan.FromSeconds(10)));
        var waited = DateTime.UtcNow - started;
        Assert.Equal(StatusCode.DeadlineExceeded, late.StatusCode);
        Assert.Equal("The hub 'ITestHub' did not answer within 0.6 s; the connection is ended.", late.Status.Detail);
        Assert.InRange(waited, timeout, TimeSpan.FromSeconds(5));
        // The connection is over: its end is reported and what follows fails at once.
        await hub.WaitForDisconnect().WaitAsync(TimeSpan.FromSeconds(1));
        // Another 0.6 s deadline would also fit into this one-second limit, so the status is what
        // tells them apart: Unavailable means the call failed because the connection had ended.
        var after = await Assert.ThrowsAsync<RpcException>(() => hub.EchoAsync("still there?").WaitAsync(TimeSpan.FromSeconds(1)));
        Assert.Equal(StatusCode.Unavailable, after.StatusCode);
    }

    /// <summary>
    /// Null sends empty headers, which gives the negotiation error. "1" sends the header with a
    /// version other than the "2" the real server writes.
    /// </summary>
    [Theory]
    [InlineData(null, "failed to negotiate")]
    [InlineData("1", "version mismatch")]
    public async Task Server_without_the_version_header_is_refused(string? version, string reason)
    {
        await using var raw = await StartRawAsync(async (requests, responses, context) =>
        {
            await RawHubProtocol.SendVersionAsync(context, version);
            // Holds the call open, so the refusal comes from the headers and not from the stream
            // ending.
            await requests.MoveNext(context.CancellationToken);
        });
        var error = await Assert.ThrowsAsync<RpcException>(() => ConnectAsync(raw, new TestReceiver()));
        Assert.Equal(StatusCode.Internal, error.StatusCode);
        Assert.Contains(reason, error.Status.Detail);
    }

    [Fact]
    public async Task Server_writes_the_version_header_and_start_marker_first()
    {
        using var channel = server.CreateChannel();
        // A plain gRPC call with no hub client on top shows the exact bytes the hub writes.
        using var call = channel.CreateCallInvoker().AsyncDuplexStreamingCall(HubProtocol.ConnectMethod(nameof(ITestHub)), null, default);
        var headers = await call.ResponseHeadersAsync;
        Assert.Equal("2", headers.GetValue(HubProtocol.VersionHeaderName));
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        Assert.Equal("93FF000C", Convert.ToHexString(call.ResponseStream.Current));
        await call.RequestStream.WriteAsync([0xC1, 0x93]); // garbage is skipped, not fatal
        await call.RequestStream.WriteAsync(HubFrameWriter.Request(1, MethodId.Compute(nameof(ITestHub.EchoAsync)), [0xA1, 0x7A]));
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        // The answer is a MessagePack array of three (93): message id 1 as sent, the method id,
        // then the payload A17A unchanged. It also shows that the garbage before it earned no
        // reply, since this is the first message after the marker.
        Assert.Equal("9301" + Convert.ToHexString(MessagePackSerializer.Serialize(MethodId.Compute(nameof(ITestHub.EchoAsync)))) + "A17A",
            Convert.ToHexString(call.ResponseStream.Current));
    }

    [Fact]
    public async Task Services_outside_a_request_push_to_a_group_through_the_registry()
    {
        var (alice, bob) = (new TestReceiver(), new TestReceiver());
        await (await ConnectAsync(alice)).JoinAsync("room");
        await (await ConnectAsync(bob)).JoinAsync("room");
        var registry = server.Services.GetRequiredService<HubGroupRegistry<ITestReceiver>>();
        Assert.True(registry.TryGet("room", out var room));
        Assert.Equal(2, room!.Count);
        // No hub method is running, so there is no caller to leave out and both members are
        // reached.
        room.All.OnSaid("tick");
        Assert.Equal("said tick", alice.Next());
        Assert.Equal("said tick", bob.Next());
    }

    [Fact]
    public async Task A_client_that_vanishes_is_noticed_and_leaves_its_groups()
    {
        var channel = server.CreateChannel();
        // Connects by hand because the test needs the channel itself, to dispose it while the hub
        // client is still open.
        var hub = await Task.Run(() => StreamingHubClient.ConnectAsync<ITestHub, ITestReceiver>(channel, new TestReceiver(),
            serializerOptions: Options, factoryProvider: new TestHubClient.Factory()));
        var connected = state.NextEvent();
        await hub.JoinAsync("vanishing");
        channel.Dispose(); // no goodbye: the transport just goes
        Assert.Equal(connected.Replace("connected", "disconnected"), state.NextEvent());
        var registry = server.Services.GetRequiredService<HubGroupRegistry<ITestReceiver>>();
        // Looked up without waiting: the connection must have left its groups by the time
        // OnDisconnected has reported, and a group left empty must be gone from the registry.
        Assert.False(registry.TryGet("vanishing", out _));
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_closed_instead_of_growing_the_server()
    {
        using var channel = server.CreateChannel();
        using var call = channel.CreateCallInvoker().AsyncDuplexStreamingCall(HubProtocol.ConnectMethod(nameof(ITestHub)), null, default);
        // From here on the response stream is never read, which makes this the client that stops
        // reading.
        await call.ResponseHeadersAsync;
        var connected = state.NextEvent();
        var join = MethodId.Compute(nameof(ITestHub.JoinAsync));
        await call.RequestStream.WriteAsync(HubFrameWriter.Request(1, join, MessagePackSerializer.Serialize("deaf", Options)));
        var registry = server.Services.GetRequiredService<HubGroupRegistry<ITestReceiver>>();
        HubGroup<ITestReceiver>? deaf;
        // Reading the answer to the join would defeat the test, so the registry is polled until
        // the join has taken effect.
        while (!registry.TryGet("deaf", out deaf))
            await Task.Yield();
        var text = new string('x', 1000);
        // Pushes up to 50,000 texts of 1000 characters, far more than should be held for one
        // client. The loop stops early once the closed connection has left the group and Count is
        // 0.
        for (var i = 0; i < 50_000 && deaf!.Count > 0; i++)
            deaf.All.OnSaid(text);
        Assert.Equal(connected.Replace("connected", "disconnected"), state.NextEvent());
    }

    [Fact]
    public async Task Garbage_from_a_client_gets_errors_or_is_skipped_and_the_connection_goes_on()
    {
        using var channel = server.CreateChannel();
        using var call = channel.CreateCallInvoker().AsyncDuplexStreamingCall(HubProtocol.ConnectMethod(nameof(ITestHub)), null, default);
        await call.ResponseHeadersAsync;
        var echo = MethodId.Compute(nameof(ITestHub.EchoAsync));
        var add = MethodId.Compute(nameof(ITestHub.AddAsync));
        // Mixes three kinds: arbitrary bytes, add requests under id 7 with random arguments, and
        // echo notifications with random arguments. Lengths start at zero, so empty messages and
        // payloads occur too.
        var garbage = Gen.OneOf(
            Gen.Byte.Array[0, 40],
            Gen.Byte.Array[0, 20].Select(payload => HubFrameWriter.Request(7, add, payload)),
            Gen.Byte.Array[0, 20].Select(payload => HubFrameWriter.Notification(echo, payload)));
        var sent = new List<byte[]>();
        // Sample serves only as a generator here: its check just stores the message. One thread is
        // needed because List is not made for concurrent adds.
        garbage.Sample(sent.Add, iter: 300, threads: 1);
        foreach (var message in sent)
            await call.RequestStream.WriteAsync(message);
        await call.RequestStream.WriteAsync(HubFrameWriter.Request(99, echo, [0xA2, 0x6F, 0x6B]));
        // Whatever the garbage earned comes first; the echo still comes back intact on the same stream.
        HubFrame answer;
        // Errors earned by the add requests carry id 7, so they are passed over until the answer
        // with id 99 turns up.
        do
        {
            Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
            answer = HubFrame.Parse(call.ResponseStream.Current);
        }
        while (answer.MessageId != 99);
        Assert.Equal((HubFrameKind.Call, "A26F6B"), (answer.Kind, Convert.ToHexString(answer.Payload.Span)));
    }

    /// <summary>
    /// The handler is handed to gRPC through a method provider, so the endpoint runs the test's
    /// script where the hub would otherwise be. AddGrpc returns a builder, and its Services
    /// property leads back to the collection.
    /// </summary>
    private static Task<LoopbackServer> StartRawAsync(RawHubHandler handler) => LoopbackServer.StartAsync(
        services => services.AddGrpc().Services.AddSingleton<IServiceMethodProvider<RawHub>>(new RawHubMethodProvider(handler)),
        app => app.MapGrpcService<RawHub>());
}
