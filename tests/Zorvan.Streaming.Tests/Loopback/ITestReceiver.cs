namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>The pushes of <see cref="ITestHub"/>.</summary>
public interface ITestReceiver
{
    void OnValue(int value, string? text, bool flag);

    void OnSaid(string? text);

    void OnNothing();
}
