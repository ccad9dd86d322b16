/*
 * Gives the tests a hub whose results, pushes, failures and waits can all be observed. Results
 * return through the method's task, while pushes leave through Client, a group or a fan-out.
 * Connection events and the release gate live in the shared TestHubState, so ReleaseAsync on one
 * connection can complete WaitForReleaseAsync on another.
 */
using Grpc.Core;
using Zorvan.Streaming.Server;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>The server side of <see cref="ITestHub"/>.</summary>
public sealed class TestHub(TestHubState state) : StreamingHubBase<ITestHub, ITestReceiver>, ITestHub
{
    protected override ValueTask OnConnected()
    {
        state.Connected(Context.ConnectionId);
        return ValueTask.CompletedTask;
    }

    protected override ValueTask OnDisconnected()
    {
        state.Disconnected(Context.ConnectionId);
        return ValueTask.CompletedTask;
    }

    public Task<int> AddAsync(int left, int right) => Task.FromResult(left + right);

    public Task<string?> EchoAsync(string? text) => Task.FromResult(text);

    public Task JoinAsync(string room)
    {
        AddToGroup(room);
        return Task.CompletedTask;
    }

    public Task SayAsync(string room, string text)
    {
        // A room that does not exist is no error: the text goes nowhere and the call succeeds.
        if (Groups.TryGet(room, out var group))
            group!.Except(Context.ConnectionId).OnSaid(text);
        return Task.CompletedTask;
    }

    public Task PushToSelfAsync(int value, string? text, bool flag)
    {
        Client.OnValue(value, text, flag);
        Client.OnNothing();
        return Task.CompletedTask;
    }

    public Task PushBurstAsync(int count)
    {
        for (var i = 0; i < count; i++)
            Client.OnValue(i, null, false);
        return Task.CompletedTask;
    }

    public Task SayToAllAtOnceAsync(string room, string text)
    {
        var everyone = new ReceiverFanOut<ITestReceiver>();
        if (Groups.TryGet(room, out var group))
            everyone.Add(group!.All);
        everyone.Add(Client);
        everyone.Add(state.Observer);
        everyone.All.OnSaid(text);
        return Task.CompletedTask;
    }

    public Task FailWithStatusAsync(int statusCode, string detail) => throw new ReturnStatusException((StatusCode)statusCode, detail);

    public Task CrashAsync() => throw new InvalidOperationException("secret internals");

    public async Task<int> WaitForReleaseAsync()
    {
        try
        {
            // The token ends the wait when the client goes, so an abandoned call does not stay on
            // the gate.
            return await state.Release.Task.WaitAsync(Context.Disconnected);
        }
        catch (OperationCanceledException)
        {
            state.Events.Add("wait abandoned");
            throw;
        }
    }

    public Task ReleaseAsync(int value)
    {
        // The first release wins. A later value is ignored, and later waits complete at once with
        // the first.
        state.Release.TrySetResult(value);
        return Task.CompletedTask;
    }
}
