namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>A small hub contract that exercises every shape the layer carries.</summary>
public interface ITestHub : IStreamingHub<ITestHub, ITestReceiver>
{
    Task<int> AddAsync(int left, int right);

    Task<string?> EchoAsync(string? text);

    Task JoinAsync(string room);

    Task SayAsync(string room, string text);

    /// <summary>Pushes to the caller only, before answering.</summary>
    Task PushToSelfAsync(int value, string? text, bool flag);

    Task FailWithStatusAsync(int statusCode, string detail);

    Task CrashAsync();

    /// <summary>Waits for <see cref="ReleaseAsync"/> on another connection: shows calls of one connection run in order.</summary>
    Task<int> WaitForReleaseAsync();

    Task ReleaseAsync(int value);
}
