/*
 * Stands in for the gRPC transport so that hub clients can be tested at the level of bytes. A hub
 * client's writes land in one channel, which the test reads with NextSentAsync or TryGetSent; what
 * the test passes to Respond goes through the other channel to the client's reader. Unary calls
 * are recorded and answered at once by UnaryAnswer. The remaining call kinds throw.
 */
using System.Threading.Channels;
using Grpc.Core;

namespace Zorvan.Shared.Tests.Contract;

/// <summary>
/// A call invoker without a network: the hub's duplex call is two channels the test reads and writes, and each
/// unary call is answered by a function of its path and body.
/// </summary>
internal sealed class FakeHubCallInvoker : CallInvoker
{
    /// <summary>
    /// Unbounded, so a client's write completes without waiting for the test to read it.
    /// </summary>
    private readonly Channel<byte[]> sent = Channel.CreateUnbounded<byte[]>();
    private readonly Channel<byte[]> responses = Channel.CreateUnbounded<byte[]>();
    private readonly Metadata headers;

    /// <summary>
    /// The version is returned in the response headers, where the hub client looks for it when
    /// connecting. Null leaves the header out, and a different number lets a test provoke a
    /// refusal.
    /// </summary>
    public FakeHubCallInvoker(string? version = "2")
    {
        headers = version is null ? [] : new Metadata { { "x-magiconion-streaminghub-version", version } };
    }

    /// <summary>
    /// Null until a duplex call has been opened.
    /// </summary>
    public string? DuplexPath { get; private set; }

    public List<(string Path, byte[] Body)> UnaryCalls { get; } = [];

    /// <summary>
    /// Answers MessagePack nil unless a test sets its own function.
    /// </summary>
    public Func<string, byte[], byte[]> UnaryAnswer { get; set; } = (_, _) => [0xC0];

    /// <summary>The next message the client wrote, in hex.</summary>
    public async Task<string> NextSentAsync()
    {
        // Turns a message that never comes into a cancelled read after 10 seconds instead of a
        // hanging test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return Convert.ToHexString(await sent.Reader.ReadAsync(timeout.Token));
    }

    /// <summary>
    /// Does not wait: false means that nothing is queued at this moment.
    /// </summary>
    public bool TryGetSent(out byte[]? message) => sent.Reader.TryRead(out message);

    /// <summary>
    /// Spaces in the hex are allowed for readability. After EndStream the channel takes no more,
    /// and the message is dropped.
    /// </summary>
    public void Respond(string hex) => responses.Writer.TryWrite(Convert.FromHexString(hex.Replace(" ", "")));

    /// <summary>
    /// Messages already queued are still delivered before the reader sees the end.
    /// </summary>
    public void EndStream() => responses.Writer.TryComplete();

    public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(
        Method<TRequest, TResponse> method, string? host, CallOptions options)
    {
        DuplexPath = method.FullName;
        var writer = new ChannelWriterStream((ChannelWriter<byte[]>)(object)sent.Writer);
        var reader = new ChannelReaderStream(responses.Reader);
        // The casts go through object because the compiler cannot relate TRequest and TResponse to
        // byte[]; they succeed just when both are byte[]. The headers are ready from the start,
        // and disposing the call ends the response stream, which releases a waiting reader.
        return new AsyncDuplexStreamingCall<TRequest, TResponse>((IClientStreamWriter<TRequest>)(object)writer,
            (IAsyncStreamReader<TResponse>)(object)reader, Task.FromResult(headers), () => Status.DefaultSuccess, () => [],
            () => responses.Writer.TryComplete());
    }

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host,
        CallOptions options, TRequest request)
    {
        var body = (byte[])(object)request!;
        // Recorded before the answer is computed, so a call shows up even if UnaryAnswer throws.
        UnaryCalls.Add((method.FullName, body));
        var answer = (TResponse)(object)UnaryAnswer(method.FullName, body);
        return new AsyncUnaryCall<TResponse>(Task.FromResult(answer), Task.FromResult(new Metadata()), () => Status.DefaultSuccess,
            () => [], () => { });
    }

    public override TResponse BlockingUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host,
        CallOptions options, TRequest request) => throw new NotSupportedException();

    public override AsyncServerStreamingCall<TResponse> AsyncServerStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method,
        string? host, CallOptions options, TRequest request) => throw new NotSupportedException();

    public override AsyncClientStreamingCall<TRequest, TResponse> AsyncClientStreamingCall<TRequest, TResponse>(
        Method<TRequest, TResponse> method, string? host, CallOptions options) => throw new NotSupportedException();

    private sealed class ChannelWriterStream(ChannelWriter<byte[]> writer) : IClientStreamWriter<byte[]>
    {
        public WriteOptions? WriteOptions { get; set; }

        public Task WriteAsync(byte[] message) => writer.WriteAsync(message).AsTask();

        public Task CompleteAsync()
        {
            // TryComplete, unlike Complete, does not throw when the channel is already closed.
            writer.TryComplete();
            return Task.CompletedTask;
        }
    }

    private sealed class ChannelReaderStream(ChannelReader<byte[]> reader) : IAsyncStreamReader<byte[]>
    {
        public byte[] Current { get; private set; } = [];

        public async Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            // False comes once the channel is completed and empty. Waiting and then reading is
            // sound with a single reader; a second one could take the message in between.
            if (!await reader.WaitToReadAsync(cancellationToken))
                return false;
            Current = await reader.ReadAsync(cancellationToken);
            return true;
        }
    }
}
