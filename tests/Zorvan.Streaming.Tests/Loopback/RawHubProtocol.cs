/*
 * Lets a hand-scripted server endpoint send the response headers a hub client checks and collect a
 * set number of parsed request frames.
 */
using Grpc.Core;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>The few protocol steps a raw endpoint takes by hand.</summary>
internal static class RawHubProtocol
{
    public static Task SendVersionAsync(ServerCallContext context, string? version = HubProtocol.VersionHeaderValue) =>
        context.WriteResponseHeadersAsync(version is null ? [] : new Metadata { { HubProtocol.VersionHeaderName, version } });

    /// <summary>
    /// Returns fewer than count frames when the client ends its request stream first.
    /// </summary>
    public static async Task<List<HubFrame>> ReadAsync(IAsyncStreamReader<byte[]> requests, int count, CancellationToken cancellationToken)
    {
        var frames = new List<HubFrame>();
        while (frames.Count < count && await requests.MoveNext(cancellationToken))
            frames.Add(HubFrame.Parse(requests.Current));
        return frames;
    }
}
