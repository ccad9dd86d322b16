namespace Zorvan.LocalServer.Tests.Match;

/// <summary>One callback a bot received, with its decoded arguments.</summary>
internal sealed record Push(string Name, object?[] Args)
{
    public T Arg<T>(int index) => (T)Args[index]!;
}
