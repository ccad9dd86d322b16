using Grpc.Core;
using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Zorvan.Streaming.Server;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>Answers a hub lets wait go out with the connection's next push or urgent answer, in order, and never wait for good.</summary>
public class HeldAnswerTests
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(CompositeResolver.Create(ArgumentTupleResolver.Instance, StandardResolver.Instance))
        .WithSecurity(MessagePackSecurity.UntrustedData);

    // Long enough that only a push or an urgent answer can have sent a held answer while a test runs.
    private static readonly TimeSpan Forever = TimeSpan.FromMinutes(10);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static Task<LoopbackServer> StartAsync(TimeSpan maxWait, params string[] held) => LoopbackServer.StartAsync(
        services => services.AddSingleton(new TestHubState())
            .AddStreamingHub<TestHub, ITestHub, ITestReceiver>(Options, heldAnswers: new HeldAnswers(maxWait, held)),
        app => app.MapStreamingService<TestHub>());

    private static Task<ITestHub> ConnectAsync(LoopbackServer server, ITestReceiver receiver) => Task.Run(() =>
        StreamingHubClient.ConnectAsync<ITestHub, ITestReceiver>(server.CreateChannel(), receiver, serializerOptions: Options,
            factoryProvider: new TestHubClient.Factory()));

    [Fact]
    public async Task A_held_answer_leaves_with_the_next_push_to_its_connection_ahead_of_it()
    {
        await using var server = await StartAsync(Forever, nameof(ITestHub.JoinAsync));
        var (alice, bob) = (new TestReceiver(), new TestReceiver());
        var aliceHub = await ConnectAsync(server, alice);
        var bobHub = await ConnectAsync(server, bob);
        var joined = aliceHub.JoinAsync("room");
        var groups = server.Services.GetRequiredService<HubGroupRegistry<ITestReceiver>>();
        while (!groups.TryGet("room", out _))
            await Task.Delay(10);
        // Alice is in the group; her answer is held as long as nothing else goes to her.
        await Task.WhenAny(joined, Task.Delay(300));
        Assert.False(joined.IsCompleted, "the answer went out alone");

        await bobHub.SayAsync("room", "hi");
        Assert.Equal("said hi", alice.Next());
        // Queued before the push, the answer was read before it.
        Assert.True(joined.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task An_urgent_answer_takes_the_held_ones_with_it_in_call_order()
    {
        await using var server = await StartAsync(Forever, nameof(ITestHub.JoinAsync));
        var hub = await ConnectAsync(server, new TestReceiver());
        var held = Enumerable.Range(0, 600).Select(i => hub.JoinAsync($"room {i}")).ToArray();
        Assert.Equal(5, await hub.AddAsync(2, 3).WaitAsync(Patience));
        Assert.All(held, join => Assert.True(join.IsCompletedSuccessfully));
    }

    [Fact]
    public async Task A_refusal_or_failure_of_a_method_whose_answers_may_wait_goes_out_at_once()
    {
        await using var server = await StartAsync(Forever, nameof(ITestHub.FailWithStatusAsync), nameof(ITestHub.CrashAsync));
        var hub = await ConnectAsync(server, new TestReceiver());
        var refused = await Assert.ThrowsAsync<RpcException>(() => hub.FailWithStatusAsync((int)StatusCode.NotFound, "no such thing").WaitAsync(Patience));
        Assert.Equal(StatusCode.NotFound, refused.StatusCode);
        var failed = await Assert.ThrowsAsync<RpcException>(() => hub.CrashAsync().WaitAsync(Patience));
        Assert.Equal(StatusCode.Internal, failed.StatusCode);
    }

    [Fact]
    public async Task A_held_answer_with_nothing_to_leave_with_goes_out_alone_after_its_longest_wait()
    {
        await using var server = await StartAsync(TimeSpan.FromMilliseconds(50), nameof(ITestHub.JoinAsync));
        var hub = await ConnectAsync(server, new TestReceiver());
        for (var i = 0; i < 3; i++)
            await hub.JoinAsync($"room {i}").WaitAsync(Patience);
    }

    [Fact]
    public async Task Held_answers_of_many_connections_go_out_alone_again_after_every_connection_has_been_quiet_a_while()
    {
        // A longest wait of its own, so no other test's connections keep its watch busy: once every connection has
        // held nothing for a while the watch stops, and the next held answer must start it again.
        var maxWait = TimeSpan.FromMilliseconds(70);
        await using var server = await StartAsync(maxWait, nameof(ITestHub.JoinAsync));
        var hubs = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => ConnectAsync(server, new TestReceiver())));
        for (var burst = 0; burst < 3; burst++)
        {
            await Task.WhenAll(hubs.SelectMany((hub, i) => Enumerable.Range(0, 3).Select(j => hub.JoinAsync($"room {burst}-{i}-{j}"))))
                .WaitAsync(Patience);
            await Task.Delay(maxWait * 10);
        }
    }

    [Fact]
    public async Task A_method_the_contract_lacks_cannot_be_held()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => StartAsync(Forever, "NoSuchMethodAsync"));
        Assert.Contains("NoSuchMethodAsync", error.Message);
    }
}
