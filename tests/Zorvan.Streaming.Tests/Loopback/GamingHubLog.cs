namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>What the minimal match hub saw, for the tests to read.</summary>
public sealed class GamingHubLog
{
    public System.Collections.Concurrent.BlockingCollection<float> Moves { get; } = [];
}
