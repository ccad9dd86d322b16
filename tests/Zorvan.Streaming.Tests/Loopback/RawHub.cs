using Grpc.Core;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>
/// A duplex endpoint under "/ITestHub/Connect" whose behaviour the test writes byte by byte: for servers that answer
/// out of order, drop the stream or speak another protocol version.
/// </summary>
public sealed class RawHub;

/// <summary>What the raw endpoint does with one connection.</summary>
public delegate Task RawHubHandler(IAsyncStreamReader<byte[]> requests, IServerStreamWriter<byte[]> responses, ServerCallContext context);
