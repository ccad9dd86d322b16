/*
 * Records each push as a line of text, in the order received, for tests to compare.
 */
using System.Collections.Concurrent;

namespace Zorvan.Streaming.Tests.Loopback;

internal sealed class TestReceiver : ITestReceiver
{
    public BlockingCollection<string> Pushes { get; } = [];

    /// <summary>
    /// Waits up to ten seconds and removes the push it returns.
    /// </summary>
    public string Next()
    {
        Assert.True(Pushes.TryTake(out var push, TimeSpan.FromSeconds(10)), "no push arrived");
        return push;
    }

    public void OnValue(int value, string? text, bool flag) => Pushes.Add($"value {value} {text ?? "nil"} {flag}");

    public void OnSaid(string? text) => Pushes.Add($"said {text}");

    public void OnNothing() => Pushes.Add("nothing");
}
