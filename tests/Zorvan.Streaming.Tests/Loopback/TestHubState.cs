namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>What the test hub's connections share: connection events, and a gate one connection opens for another.</summary>
public sealed class TestHubState
{
    public TaskCompletionSource<int> Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public System.Collections.Concurrent.BlockingCollection<string> Events { get; } = [];

    /// <summary>A receiver in the server's own process, not behind a connection.</summary>
    internal TestReceiver Observer { get; } = new();

    public void Connected(Guid id) => Events.Add($"connected {id}");

    public void Disconnected(Guid id) => Events.Add($"disconnected {id}");

    public string NextEvent()
    {
        Assert.True(Events.TryTake(out var e, TimeSpan.FromSeconds(10)), "no connection event");
        return e;
    }
}
