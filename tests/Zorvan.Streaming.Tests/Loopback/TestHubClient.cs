/*
 * Sends ITestHub calls through the base class and turns what comes back into results and receiver
 * calls. Each method passes its id and arguments to WriteMessageWithResponseAsync, and
 * OnResponseEvent uses the same id to choose the result type and complete the call.
 * OnBroadcastEvent uses the ids of the receiver's methods to route pushes. Factory lets
 * StreamingHubClient create this class when asked for ITestHub.
 */
using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>A hand-written client of <see cref="ITestHub"/>, built as the game's contract clients are.</summary>
internal sealed class TestHubClient(CallInvoker callInvoker, string? host, CallOptions options, MessagePackSerializerOptions serializerOptions,
    ILogger logger) : StreamingHubClientBase<ITestHub, ITestReceiver>(nameof(ITestHub), callInvoker, host, options, serializerOptions, logger), ITestHub
{
    /// <summary>
    /// Ids are computed from method names, here "AddAsync", so renaming a method changes the id
    /// that is sent. The hub must know the method by the same name.
    /// </summary>
    private static readonly int Add = MethodId.Compute(nameof(AddAsync));
    private static readonly int Echo = MethodId.Compute(nameof(EchoAsync));
    private static readonly int Join = MethodId.Compute(nameof(JoinAsync));
    private static readonly int Say = MethodId.Compute(nameof(SayAsync));
    private static readonly int PushToSelf = MethodId.Compute(nameof(PushToSelfAsync));
    private static readonly int PushBurst = MethodId.Compute(nameof(PushBurstAsync));
    private static readonly int SayToAllAtOnce = MethodId.Compute(nameof(SayToAllAtOnceAsync));
    private static readonly int FailWithStatus = MethodId.Compute(nameof(FailWithStatusAsync));
    private static readonly int Crash = MethodId.Compute(nameof(CrashAsync));
    private static readonly int WaitForRelease = MethodId.Compute(nameof(WaitForReleaseAsync));
    private static readonly int Release = MethodId.Compute(nameof(ReleaseAsync));
    private static readonly int OnValue = MethodId.Compute(nameof(ITestReceiver.OnValue));
    private static readonly int OnSaid = MethodId.Compute(nameof(ITestReceiver.OnSaid));
    private static readonly int OnNothing = MethodId.Compute(nameof(ITestReceiver.OnNothing));

    /// <summary>
    /// The completion source arrives as a plain object, so the type chosen here must be the result
    /// type the sending method used: int for Add and WaitForRelease, string for Echo, Nil for the
    /// rest. A new method with another result type needs its own branch or it ends up as Nil.
    /// </summary>
    protected override void OnResponseEvent(int methodId, object taskCompletionSource, ReadOnlyMemory<byte> data)
    {
        if (methodId == Add || methodId == WaitForRelease)
            SetResultForResponse<int>(taskCompletionSource, data);
        else if (methodId == Echo)
            SetResultForResponse<string?>(taskCompletionSource, data);
        else
            SetResultForResponse<Nil>(taskCompletionSource, data);
    }

    /// <summary>
    /// A push whose id matches none of the three is dropped without an error.
    /// </summary>
    protected override void OnBroadcastEvent(int methodId, ReadOnlyMemory<byte> data)
    {
        if (methodId == OnValue)
        {
            // Several arguments travel as one tuple, while a single one, as in OnSaid, travels as
            // the bare value.
            var arguments = Deserialize<ArgumentTuple<int, string?, bool>>(data);
            Receiver.OnValue(arguments.Item1, arguments.Item2, arguments.Item3);
        }
        else if (methodId == OnSaid)
            Receiver.OnSaid(Deserialize<string?>(data));
        else if (methodId == OnNothing)
        {
            // The value is not used, but reading it makes a push with a malformed payload fail
            // before the receiver is called.
            Deserialize<Nil>(data);
            Receiver.OnNothing();
        }
    }

    /// <summary>
    /// The last type argument is the result type and has to agree with the branch for this id in
    /// OnResponseEvent.
    /// </summary>
    public Task<int> AddAsync(int left, int right) => WriteMessageWithResponseAsync<ArgumentTuple<int, int>, int>(Add, new(left, right));

    public Task<string?> EchoAsync(string? text) => WriteMessageWithResponseAsync<string?, string?>(Echo, text);

    /// <summary>The same call, abandoned when <paramref name="cancellationToken"/> fires.</summary>
    public Task<string?> EchoAsync(string? text, CancellationToken cancellationToken) =>
        WriteMessageWithResponseAsync<string?, string?>(Echo, text, cancellationToken);

    public Task JoinAsync(string room) => WriteMessageWithResponseAsync<string, Nil>(Join, room);

    public Task SayAsync(string room, string text) => WriteMessageWithResponseAsync<ArgumentTuple<string, string>, Nil>(Say, new(room, text));

    public Task PushToSelfAsync(int value, string? text, bool flag) =>
        WriteMessageWithResponseAsync<ArgumentTuple<int, string?, bool>, Nil>(PushToSelf, new(value, text, flag));

    public Task PushBurstAsync(int count) => WriteMessageWithResponseAsync<int, Nil>(PushBurst, count);

    public Task SayToAllAtOnceAsync(string room, string text) =>
        WriteMessageWithResponseAsync<ArgumentTuple<string, string>, Nil>(SayToAllAtOnce, new(room, text));

    public Task FailWithStatusAsync(int statusCode, string detail) =>
        WriteMessageWithResponseAsync<ArgumentTuple<int, string>, Nil>(FailWithStatus, new(statusCode, detail));

    public Task CrashAsync() => WriteMessageWithResponseAsync<Nil, Nil>(Crash, Nil.Default);

    public Task<int> WaitForReleaseAsync() => WriteMessageWithResponseAsync<Nil, int>(WaitForRelease, Nil.Default);

    public Task ReleaseAsync(int value) => WriteMessageWithResponseAsync<int, Nil>(Release, value);

    /// <summary>Sends a call under an id the hub does not have.</summary>
    public Task<Nil> CallUnknownAsync(int methodId) => WriteMessageWithResponseAsync<Nil, Nil>(methodId, Nil.Default);

    public ITestHub FireAndForget() => throw new NotSupportedException();

    public sealed class Factory : IStreamingHubClientFactoryProvider
    {
        public bool TryGetFactory<THub, TReceiver>(out StreamingHubClientFactoryDelegate<THub, TReceiver>? factory)
            where TReceiver : class
        {
            // The compiler cannot tell that THub is ITestHub here, so the delegate passes through
            // object and is cast at run time. That cast also needs TReceiver to fit ITestReceiver.
            // For any other hub the factory is null and the result is false.
            factory = typeof(THub) == typeof(ITestHub)
                ? (StreamingHubClientFactoryDelegate<THub, TReceiver>)(object)new StreamingHubClientFactoryDelegate<ITestHub, ITestReceiver>(
                    (invoker, host, options, serializer, logger) => new TestHubClient(invoker, host, options, serializer, logger))
                : null;
            return factory is not null;
        }
    }
}
