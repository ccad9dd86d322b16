using Grpc.AspNetCore.Server.Model;
using Grpc.Core;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>
/// A duplex endpoint under "/ITestHub/Connect" whose behaviour the test writes byte by byte: for servers that answer
/// out of order, drop the stream or speak another protocol version.
/// </summary>
public sealed class RawHub;

public delegate Task RawHubHandler(IAsyncStreamReader<byte[]> requests, IServerStreamWriter<byte[]> responses, ServerCallContext context);

internal sealed class RawHubMethodProvider(RawHubHandler handler) : IServiceMethodProvider<RawHub>
{
    public void OnServiceMethodDiscovery(ServiceMethodProviderContext<RawHub> context) =>
        context.AddDuplexStreamingMethod(HubProtocol.ConnectMethod(nameof(ITestHub)), [],
            (_, requests, responses, callContext) => handler(requests, responses, callContext));
}

internal static class RawHubProtocol
{
    public static Task SendVersionAsync(ServerCallContext context, string? version = HubProtocol.VersionHeaderValue) =>
        context.WriteResponseHeadersAsync(version is null ? [] : new Metadata { { HubProtocol.VersionHeaderName, version } });

    public static async Task<List<HubFrame>> ReadAsync(IAsyncStreamReader<byte[]> requests, int count, CancellationToken cancellationToken)
    {
        var frames = new List<HubFrame>();
        while (frames.Count < count && await requests.MoveNext(cancellationToken))
            frames.Add(HubFrame.Parse(requests.Current));
        return frames;
    }
}
