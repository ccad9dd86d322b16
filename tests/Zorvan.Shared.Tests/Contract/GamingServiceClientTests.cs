/*
 * Checks the unary client for IGamingService at the byte level, without a network. Each test
 * scripts an answer in FakeHubCallInvoker.UnaryAnswer, calls through a generated client, then
 * compares the result, or the path and MessagePack body kept in UnaryCalls. The answer must be set
 * before the call that consumes it. The last test needs no server and asks the factory provider
 * which contracts it can build.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Streaming;
using static Zorvan.Shared.Tests.Wire.Wire;

namespace Zorvan.Shared.Tests.Contract;

public class GamingServiceClientTests
{
    private readonly FakeHubCallInvoker server = new();

    /// <summary>
    /// Passes the options and the provider explicitly, so these tests do not rely on the
    /// process-wide defaults that RegistrationTests changes.
    /// </summary>
    private IGamingService CreateClient() => ServiceClient.Create<IGamingService>(server, serializerOptions: Options,
        factoryProvider: MatchClientInitializer.ClientFactoryProvider);

    [Fact]
    public async Task Is_connected_sends_nil_and_reads_a_boolean()
    {
        // 0xC2 is MessagePack false. The expected request body C0 is nil, which stands for an
        // empty argument list.
        server.UnaryAnswer = (_, _) => [0xC2];
        Assert.False(await CreateClient().IsConnectedAsync());
        Assert.Equal(("/IGamingService/IsConnectedAsync", "C0"), (server.UnaryCalls[0].Path, Convert.ToHexString(server.UnaryCalls[0].Body)));
    }

    [Fact]
    public async Task Match_list_sends_the_request_and_reads_an_array_of_matches()
    {
        var request = new ListMatchRequest { RoomName = "abc", RoomTicket = 12 };
        // 0x92 opens a MessagePack array of two elements, so exactly two serialized matches have
        // to follow it.
        server.UnaryAnswer = (_, _) => Bytes("92" + Hex(new MatchInstanceData { Frame = 1 }) + Hex(new MatchInstanceData { Frame = 2 }));
        var rooms = await CreateClient().GetMatchListAsync(request);
        Assert.Equal([1, 2], rooms!.Select(room => room.Frame));
        Assert.Equal(("/IGamingService/GetMatchListAsync", Hex(request)), (server.UnaryCalls[0].Path, Convert.ToHexString(server.UnaryCalls[0].Body)));
    }

    [Fact]
    public async Task Copy_with_other_options_is_a_new_client_on_the_same_calls()
    {
        var client = CreateClient();
        var copy = client.WithHeaders(new Metadata { { "a", "b" } });
        Assert.NotSame(client, copy);
        Assert.IsType<Zorvan_Shared_GamingServiceClient>(copy);
        // Set on the shared fake after the copy was made; the copy reading 0xC3 as true shows it
        // still calls through the same invoker.
        server.UnaryAnswer = (_, _) => [0xC3];
        Assert.True(await copy.IsConnectedAsync());
    }

    [Fact]
    public void Only_the_match_contract_has_factories()
    {
        var provider = new MatchGeneratedClientFactoryProvider();
        Assert.True(provider.TryGetFactory<IGamingService>(out _));
        Assert.True(provider.TryGetFactory<IGamingHub, IGamingHubReceiver>(out _));
        // The hub type alone is not enough: the receiver type argument must match too.
        Assert.False(provider.TryGetFactory<IGamingHub, RecordingReceiver>(out _));
        Assert.False(provider.TryGetFactory<IDisposable>(out _));
    }
}
