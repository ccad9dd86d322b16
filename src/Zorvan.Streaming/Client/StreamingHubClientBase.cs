using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming;

/// <summary>
/// Client half of a hub connection: one duplex call, one reader loop, one ordered writer. Requests are numbered
/// per connection and answers paired with them by number, never by order. Pushes are posted to the
/// <see cref="SynchronizationContext"/> that was current at connect, or run on the reader when there was none.
/// Every request has <see cref="RequestTimeout"/> to be answered: keep-alive notices a dead transport, not a server
/// that is alive but silent, so a request that outlives it fails and ends the connection as lost.
/// </summary>
public abstract class StreamingHubClientBase<THub, TReceiver>
    where TReceiver : class
{
    // Generous, as the wait only happens on a connection that is failing anyway.
    private static readonly TimeSpan RefusalWait = TimeSpan.FromSeconds(3);
    private static readonly Status ConnectionEnded = new(StatusCode.Unavailable, "The hub connection has ended.");

    /// <summary>How long a request waits for its answer unless the connection is given another limit.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);

    private readonly string serviceName;
    private readonly CallInvoker callInvoker;
    private readonly string? host;
    private readonly CallOptions callOptions;
    private readonly Dictionary<int, PendingCall> pending = new();
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource readCancellation = new();
    private AsyncDuplexStreamingCall<byte[], byte[]>? call;
    private SynchronizationContext? pushContext;
    private TReceiver? receiver;
    private Task? writerLoop;
    private ITimer? deadlineSweep;
    private int nextMessageId;
    private bool ended;

    protected StreamingHubClientBase(string serviceName, CallInvoker callInvoker, string? host, CallOptions callOptions,
        MessagePackSerializerOptions serializerOptions, ILogger logger)
    {
        this.serviceName = serviceName;
        this.callInvoker = callInvoker;
        this.host = host;
        this.callOptions = callOptions;
        SerializerOptions = serializerOptions;
        Logger = logger;
    }

    protected MessagePackSerializerOptions SerializerOptions { get; }

    protected ILogger Logger { get; }

    /// <summary>
    /// How long the connect waits for the server's headers and each request for its answer;
    /// <see cref="Timeout.InfiniteTimeSpan"/> waits forever. Set before connecting.
    /// </summary>
    public TimeSpan RequestTimeout
    {
        get;
        set
        {
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A request timeout is positive, or infinite.");
            if (call is not null)
                throw new InvalidOperationException("The request timeout is set before connecting.");
            field = value;
        }
    } = DefaultRequestTimeout;

    /// <summary>The receiver bound to this connection at connect.</summary>
    protected TReceiver Receiver => receiver ?? throw new InvalidOperationException("The hub client is not connected.");

    /// <summary>Decodes an answer by the id of the call it belongs to and completes the pending request with it.</summary>
    protected abstract void OnResponseEvent(int methodId, object taskCompletionSource, ReadOnlyMemory<byte> data);

    /// <summary>Decodes a push and calls the receiver; an unknown id is dropped.</summary>
    protected abstract void OnBroadcastEvent(int methodId, ReadOnlyMemory<byte> data);

    /// <summary>Opens the duplex call, checks the server's protocol version and starts reading and writing.</summary>
    public async Task ConnectAsync(TReceiver boundReceiver, CancellationToken cancellationToken = default)
    {
        if (call is not null)
            throw new InvalidOperationException("A hub client connects once; a new connection is a new client.");
        receiver = boundReceiver;
        // Captured before the first await, which may resume elsewhere.
        pushContext = SynchronizationContext.Current;
        call = callInvoker.AsyncDuplexStreamingCall(HubProtocol.ConnectMethod(serviceName), host, callOptions);
        try
        {
            Metadata headers;
            try
            {
                headers = await call.ResponseHeadersAsync.WaitAsync(RequestTimeout, cancellationToken).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                throw new RpcException(new Status(StatusCode.DeadlineExceeded,
                    $"The hub '{serviceName}' did not open within {Seconds(RequestTimeout)}."));
            }
            var version = headers.GetValue(HubProtocol.VersionHeaderName);
            // A server that refuses the connection (no session token, say) answers with its status alone.
            if (version is null && await RefusalOfAsync(call).ConfigureAwait(false) is { } refused)
                throw new RpcException(refused);
            if (version is null)
                throw new RpcException(new Status(StatusCode.Internal,
                    $"The hub '{serviceName}' failed to negotiate: the server sent no protocol version."));
            if (version != HubProtocol.VersionHeaderValue)
                throw new RpcException(new Status(StatusCode.Internal,
                    $"The hub '{serviceName}' has a version mismatch: the server speaks '{version}', this client '{HubProtocol.VersionHeaderValue}'."));
        }
        catch
        {
            call.Dispose();
            ended = true;
            disconnected.TrySetResult();
            throw;
        }
        writerLoop = Task.Run(WriteLoopAsync, CancellationToken.None);
        _ = Task.Run(ReadLoopAsync, CancellationToken.None);
        if (RequestTimeout != Timeout.InfiniteTimeSpan)
        {
            // One sweep per connection rather than a timer per request: moves go out many times a second.
            var period = TimeSpan.FromTicks(Math.Clamp(RequestTimeout.Ticks / 10, TimeSpan.FromMilliseconds(20).Ticks, TimeSpan.FromMilliseconds(500).Ticks));
            deadlineSweep = TimeProvider.System.CreateTimer(_ => ExpireLateRequest(), null, period, period);
        }
    }

    /// <summary>
    /// The status a server ended the call with when it answered without the protocol version, as a server that refuses
    /// the connection (no session token, say) does; its trailers follow the headers at once, so the wait is short.
    /// </summary>
    private static async Task<Status?> RefusalOfAsync(AsyncDuplexStreamingCall<byte[], byte[]> call)
    {
        var next = call.ResponseStream.MoveNext(CancellationToken.None);
        if (await Task.WhenAny(next, Task.Delay(RefusalWait)).ConfigureAwait(false) != next)
            return null;
        return next.Exception?.InnerException is RpcException { StatusCode: not StatusCode.OK } refused ? refused.Status : null;
    }

    /// <summary>Sends a request and completes when its answer has been decoded.</summary>
    protected Task<TResponse> WriteMessageWithResponseAsync<TRequest, TResponse>(int methodId, TRequest message,
        CancellationToken cancellationToken = default)
    {
        var completion = new PendingCompletion<TResponse>();
        var payload = PayloadSerializer.SerializeToScratch(message, SerializerOptions);
        int messageId;
        lock (pending)
        {
            if (ended)
                return Task.FromException<TResponse>(new RpcException(ConnectionEnded));
            messageId = unchecked(++nextMessageId);
            pending[messageId] = new PendingCall(methodId, completion, DeadlineFromNow());
        }
        if (!outgoing.Writer.TryWrite(HubFrameWriter.Request(messageId, methodId, payload)))
            Fail(messageId, new RpcException(ConnectionEnded));
        if (cancellationToken.CanBeCanceled)
            RegisterCancellation(messageId, completion, cancellationToken);
        return completion.Task;
    }

    /// <summary>Queues a message that expects no answer.</summary>
    protected Task<TResponse> WriteMessageFireAndForgetAsync<TRequest, TResponse>(int methodId, TRequest message)
    {
        var payload = PayloadSerializer.SerializeToScratch(message, SerializerOptions);
        lock (pending)
        {
            if (ended)
                return Task.FromException<TResponse>(new RpcException(ConnectionEnded));
        }
        return outgoing.Writer.TryWrite(HubFrameWriter.Notification(methodId, payload))
            ? Task.FromResult<TResponse>(default!)
            : Task.FromException<TResponse>(new RpcException(ConnectionEnded));
    }

    /// <summary>Completes a pending request with its decoded answer, or fails it with the decoding error.</summary>
    protected void SetResultForResponse<TResponse>(object taskCompletionSource, ReadOnlyMemory<byte> data)
    {
        var completion = (TaskCompletionSource<TResponse>)taskCompletionSource;
        TResponse value;
        try
        {
            value = PayloadSerializer.Deserialize<TResponse>(data, SerializerOptions);
        }
        catch (MessagePackSerializationException e)
        {
            completion.TrySetException(e);
            return;
        }
        completion.TrySetResult(value);
    }

    /// <summary>Decodes a push payload; the error propagates to the dispatcher, which logs it.</summary>
    protected T Deserialize<T>(ReadOnlyMemory<byte> data) => PayloadSerializer.Deserialize<T>(data, SerializerOptions);

    public Task WaitForDisconnect() => disconnected.Task;

    /// <summary>Completes the request stream, gives the server a moment to finish, then ends the call.</summary>
    public async Task DisposeAsync()
    {
        lock (pending)
        {
            if (ended)
                return;
        }
        outgoing.Writer.TryComplete();
        // A server that stopped reading must not hold the dispose: after a moment the call is ended regardless.
        var finished = Task.WhenAll(writerLoop ?? Task.CompletedTask, disconnected.Task);
        await Task.WhenAny(finished, Task.Delay(TimeSpan.FromMilliseconds(100))).ConfigureAwait(false);
        await readCancellation.CancelAsync().ConfigureAwait(false);
        call?.Dispose();
        End();
        await disconnected.Task.ConfigureAwait(false);
    }

    private void RegisterCancellation<TResponse>(int messageId, PendingCompletion<TResponse> completion, CancellationToken token)
    {
        var registration = token.Register(() =>
        {
            lock (pending)
                pending.Remove(messageId);
            completion.TrySetCanceled(token);
        });
        completion.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var message in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
                await call!.RequestStream.WriteAsync(message).ConfigureAwait(false);
            await call!.RequestStream.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is RpcException or InvalidOperationException or OperationCanceledException or IOException)
        {
            // The stream is gone; the reader sees the same end and fails what is pending.
            Logger.LogDebug(e, "Hub '{Service}' stopped writing.", serviceName);
        }
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            var stream = call!.ResponseStream;
            while (await stream.MoveNext(readCancellation.Token).ConfigureAwait(false))
                Dispatch(stream.Current);
        }
        catch (Exception e)
        {
            if (!readCancellation.IsCancellationRequested)
                Logger.LogInformation(e, "Hub '{Service}' connection ended with an error.", serviceName);
        }
        finally
        {
            End();
        }
    }

    private void Dispatch(byte[] message)
    {
        HubFrame frame;
        try
        {
            frame = HubFrame.Parse(message);
        }
        catch (MessagePackSerializationException e)
        {
            Logger.LogWarning(e, "Hub '{Service}' skipped a malformed message of {Length} bytes.", serviceName, message.Length);
            return;
        }
        switch (frame.Kind)
        {
            case HubFrameKind.Call:
                if (TryTake(frame.MessageId, out var answered))
                    Answer(answered, frame.Payload);
                break;
            case HubFrameKind.Error:
                var detail = frame.Detail ?? "";
                var error = string.IsNullOrEmpty(frame.Message)
                    ? new RpcException(new Status((StatusCode)frame.StatusCode, detail))
                    : new RpcException(new Status((StatusCode)frame.StatusCode, detail), $"{detail}{Environment.NewLine}{frame.Message}");
                Fail(frame.MessageId, error);
                break;
            case HubFrameKind.Notification:
                Push(frame.MethodId, frame.Payload);
                break;
        }
    }

    private void Answer(PendingCall answered, ReadOnlyMemory<byte> payload)
    {
        try
        {
            OnResponseEvent(answered.MethodId, answered.Completion, payload);
        }
        catch (Exception e)
        {
            // Whatever went wrong belongs to this call alone; the connection and the other calls go on.
            answered.Fail(e);
        }
    }

    private void Push(int methodId, ReadOnlyMemory<byte> payload)
    {
        if (pushContext is null)
            RunPush(methodId, payload);
        else
            pushContext.Post(_ => RunPush(methodId, payload), null);
    }

    // A push that cannot be decoded, or whose receiver throws, is logged and skipped: the connection lives on.
    private void RunPush(int methodId, ReadOnlyMemory<byte> payload)
    {
        try
        {
            OnBroadcastEvent(methodId, payload);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "Hub '{Service}' failed to handle push {MethodId}.", serviceName, methodId);
        }
    }

    private bool TryTake(int messageId, out PendingCall call)
    {
        lock (pending)
            return pending.Remove(messageId, out call);
    }

    private void Fail(int messageId, Exception error)
    {
        if (TryTake(messageId, out var failed))
            failed.Fail(error);
    }

    private long DeadlineFromNow() => RequestTimeout == Timeout.InfiniteTimeSpan
        ? long.MaxValue
        : Stopwatch.GetTimestamp() + (long)(RequestTimeout.TotalSeconds * Stopwatch.Frequency);

    /// <summary>
    /// A request past its deadline fails with <see cref="StatusCode.DeadlineExceeded"/>, and the connection it waited on
    /// is ended: a server that lets one request go unanswered cannot be trusted with the rest.
    /// </summary>
    private void ExpireLateRequest()
    {
        var now = Stopwatch.GetTimestamp();
        PendingCall late = default;
        var found = false;
        lock (pending)
        {
            if (ended)
                return;
            foreach (var (messageId, waiting) in pending)
            {
                if (waiting.Deadline > now)
                    continue;
                pending.Remove(messageId);
                late = waiting;
                found = true;
                break;
            }
        }
        if (!found)
            return;
        Logger.LogWarning("Hub '{Service}' got no answer to method {MethodId} within {Timeout}; the connection is ended.",
            serviceName, late.MethodId, Seconds(RequestTimeout));
        late.Fail(new RpcException(new Status(StatusCode.DeadlineExceeded,
            $"The hub '{serviceName}' did not answer within {Seconds(RequestTimeout)}; the connection is ended.")));
        readCancellation.Cancel();
        call?.Dispose();
        End();
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private void End()
    {
        PendingCall[] failed;
        lock (pending)
        {
            if (ended)
                return;
            ended = true;
            failed = [.. pending.Values];
            pending.Clear();
        }
        deadlineSweep?.Dispose();
        outgoing.Writer.TryComplete();
        foreach (var pendingCall in failed)
            pendingCall.Fail(new RpcException(ConnectionEnded));
        disconnected.TrySetResult();
    }

    private readonly record struct PendingCall(int MethodId, IPendingCompletion Completion, long Deadline)
    {
        public void Fail(Exception error) => Completion.Fail(error);
    }

    private interface IPendingCompletion
    {
        void Fail(Exception error);
    }

    // Continuations run off the reader loop, so a caller's code never stalls the connection.
    private sealed class PendingCompletion<T>() : TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously), IPendingCompletion
    {
        public void Fail(Exception error) => TrySetException(error);
    }
}
