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

    /// <summary>Pushes 0..count-1 to the caller, faster than one write at a time keeps up with, before answering.</summary>
    Task PushBurstAsync(int count);

    /// <summary>Says the text to a group, the caller and the state's observer in one push that is encoded once.</summary>
    Task SayToAllAtOnceAsync(string room, string text);

    Task FailWithStatusAsync(int statusCode, string detail);

    Task CrashAsync();

    /// <summary>Waits for <see cref="ReleaseAsync"/> on another connection: shows calls of one connection run in order.</summary>
    Task<int> WaitForReleaseAsync();

    Task ReleaseAsync(int value);
}
