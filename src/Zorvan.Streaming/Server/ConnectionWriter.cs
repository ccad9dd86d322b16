using System.Threading.Channels;
using Grpc.Core;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>
/// The one ordered writer of a connection: answers and pushes from any thread queue here, and a single loop hands
/// them to the response stream, which takes one write at a time. What queued up while the stream was busy goes out
/// together under one flush, so a busy connection costs one socket write per wake-up rather than one per message.
/// </summary>
internal sealed class ConnectionWriter
{
    // A client this far behind is not reading any more; holding more for it would only grow the server.
    private const int Backlog = 4096;

    // Bounds what one flush holds back in memory.
    private const int MaxBatch = 256;

    private static readonly WriteOptions Buffered = new(WriteFlags.BufferHint);

    // Unbounded, with the backlog counted here: the bounded channel takes a lock on every write and read. A write that
    // finds the loop idle runs it on the spot, rather than waking a pool thread for every message.
    private readonly Channel<byte[]> queue = Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private readonly IServerStreamWriter<byte[]> stream;
    private readonly ILogger logger;
    private readonly Action abort;
    private int queued;
    private Task? loop;

    public ConnectionWriter(IServerStreamWriter<byte[]> stream, ILogger logger, Action abort)
    {
        this.stream = stream;
        this.logger = logger;
        this.abort = abort;
    }

    public Guid ConnectionId { get; init; }

    public void Start() => loop = Task.Run(WriteLoopAsync);

    /// <summary>Queues a message; false once the connection has ended. A full backlog ends the connection.</summary>
    public bool TryWrite(byte[] message)
    {
        if (Interlocked.Increment(ref queued) <= Backlog && queue.Writer.TryWrite(message))
            return true;
        Interlocked.Decrement(ref queued);
        if (queue.Writer.TryComplete())
        {
            logger.LogWarning("Connection {ConnectionId} fell {Backlog} messages behind and is closed.", ConnectionId, Backlog);
            abort();
        }
        return false;
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public async Task CompleteAsync()
    {
        queue.Writer.TryComplete();
        if (loop is not null)
            await loop.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var reader = queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                if (!reader.TryRead(out var message))
                    continue;
                for (var batched = 1; ; batched++)
                {
                    Interlocked.Decrement(ref queued);
                    byte[]? next = null;
                    var more = batched < MaxBatch && reader.TryRead(out next);
                    // Only the last message of a batch flushes; the ones before it wait in the response buffer.
                    stream.WriteOptions = more ? Buffered : null;
                    await stream.WriteAsync(message).ConfigureAwait(false);
                    if (!more)
                        break;
                    message = next!;
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or RpcException)
        {
            // The client went away; the reader side ends the connection.
            queue.Writer.TryComplete();
            logger.LogDebug(e, "Connection {ConnectionId} stopped writing.", ConnectionId);
        }
    }
}
