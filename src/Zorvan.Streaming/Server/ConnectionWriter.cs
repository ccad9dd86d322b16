using System.Threading.Channels;
using Grpc.Core;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>
/// The one ordered writer of a connection: answers and pushes from any thread queue here, and a single loop hands
/// them to the response stream, which takes one write at a time. What queued up while the stream was busy goes out
/// together under one flush, so a busy connection costs one socket write per wake-up rather than one per message.
/// A message that may wait (an answer nobody hurries for) is held back, unwritten, until the next message that may
/// not, or until it has waited <see cref="MaxWait"/>: a connection pushed to every tick then sends such answers with
/// that push, in one flush, instead of one flush each.
/// </summary>
internal sealed class ConnectionWriter
{
    // A client this far behind is not reading any more; holding more for it would only grow the server.
    private const int Backlog = 4096;

    // Bounds what one flush holds back in memory.
    private const int MaxBatch = 256;

    private static readonly WriteOptions Buffered = new(WriteFlags.BufferHint);

    // Unbounded, with the backlog counted here: the bounded channel takes a lock on every write and read. A write that
    // finds the loop idle runs it on the spot, rather than waking a pool thread for every message. An entry without a
    // message says the held ones have waited long enough.
    private readonly Channel<Outgoing> queue = Channel.CreateUnbounded<Outgoing>(
        new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private readonly IServerStreamWriter<byte[]> stream;
    private readonly ILogger logger;
    private readonly Action abort;
    // Touched by the write loop only.
    private readonly List<byte[]> batch = [];
    private ITimer? waitLimit;
    private bool waitLimitArmed;
    private int queued;
    private Task? loop;

    public ConnectionWriter(IServerStreamWriter<byte[]> stream, ILogger logger, Action abort)
    {
        this.stream = stream;
        this.logger = logger;
        this.abort = abort;
    }

    public Guid ConnectionId { get; init; }

    /// <summary>The longest a message that may wait is held back; zero holds nothing back.</summary>
    public TimeSpan MaxWait { get; init; }

    public void Start() => loop = Task.Run(WriteLoopAsync);

    /// <summary>Queues a message; false once the connection has ended. A full backlog ends the connection.</summary>
    public bool TryWrite(byte[] message) => TryQueue(new Outgoing(message, MayWait: false));

    /// <summary>Queues a message that may wait for the next one, or at most <see cref="MaxWait"/>, to go out with it.</summary>
    public bool TryWriteWhenConvenient(byte[] message) => TryQueue(new Outgoing(message, MayWait: MaxWait > TimeSpan.Zero));

    /// <summary>Writes what is queued, then stops.</summary>
    public async Task CompleteAsync()
    {
        queue.Writer.TryComplete();
        if (loop is not null)
            await loop.ConfigureAwait(false);
    }

    private bool TryQueue(Outgoing message)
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

    private async Task WriteLoopAsync()
    {
        var reader = queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                var due = false;
                while (batch.Count < MaxBatch && reader.TryRead(out var next))
                {
                    if (next.Message is null)
                    {
                        due = true;
                        continue;
                    }
                    Interlocked.Decrement(ref queued);
                    batch.Add(next.Message);
                    due |= !next.MayWait;
                }
                if (batch.Count == 0)
                    continue;
                if (!due && batch.Count < MaxBatch)
                {
                    ArmWaitLimit();
                    continue;
                }
                await WriteBatchAsync().ConfigureAwait(false);
            }
            // The end of the connection: nothing waits any longer.
            await WriteBatchAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or RpcException)
        {
            // The client went away; the reader side ends the connection.
            queue.Writer.TryComplete();
            logger.LogDebug(e, "Connection {ConnectionId} stopped writing.", ConnectionId);
        }
        finally
        {
            waitLimit?.Dispose();
        }
    }

    /// <summary>Writes the batch, oldest first; only its last message flushes, the ones before it wait in the response buffer.</summary>
    private async Task WriteBatchAsync()
    {
        if (waitLimitArmed)
        {
            waitLimit!.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            waitLimitArmed = false;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            stream.WriteOptions = i < batch.Count - 1 ? Buffered : null;
            await stream.WriteAsync(batch[i]).ConfigureAwait(false);
        }
        batch.Clear();
    }

    /// <summary>Makes sure the held messages go out once the oldest has waited its longest, if nothing else sends them first.</summary>
    private void ArmWaitLimit()
    {
        if (waitLimitArmed)
            return;
        // On the machine's clock, not a test's: the limit bounds real waiting.
        waitLimit ??= TimeProvider.System.CreateTimer(_ => queue.Writer.TryWrite(default), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        waitLimit.Change(MaxWait, Timeout.InfiniteTimeSpan);
        waitLimitArmed = true;
    }

    private readonly record struct Outgoing(byte[]? Message, bool MayWait);
}
