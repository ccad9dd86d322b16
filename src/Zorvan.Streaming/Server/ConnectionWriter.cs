using System.Collections.Concurrent;
using System.Diagnostics;
using Grpc.Core;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>
/// The one ordered writer of a connection: answers and pushes from any thread queue here, and a single drain hands
/// them to the response stream, which takes one write at a time. What queued up while the stream was busy goes out
/// together under one flush, so a busy connection costs one socket write per wake-up rather than one per message.
/// A message that may wait (an answer nobody hurries for) is held back, unwritten, until the next message that may
/// not, or until it has waited about <see cref="MaxWait"/>: a connection pushed to every tick then sends such answers
/// with that push, in one flush, instead of one flush each.
/// </summary>
/// <remarks>
/// Hundreds of connections each take a push every tick and several answers between ticks, from the tick's thread
/// and their readers at once, so queueing takes no lock: a lock-free queue, and a flag that makes the write which
/// finds no drain running start one on the spot. Held messages are watched by a shared sweep rather than a timer per
/// connection, which would be set and reset on every tick.
/// </remarks>
internal sealed class ConnectionWriter
{
    // A client this far behind is not reading any more; holding more for it would only grow the server.
    private const int Backlog = 4096;

    // Bounds what one flush holds back in memory.
    private const int MaxBatch = 256;

    private static readonly WriteOptions Buffered = new(WriteFlags.BufferHint);

    private readonly ConcurrentQueue<Outgoing> queue = new();
    private readonly IServerStreamWriter<byte[]> stream;
    private readonly ILogger logger;
    private readonly Action abort;
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Touched by the drain only: one runs at a time, handed on through `draining`.
    private readonly List<byte[]> batch = [];
    private HeldSweep? sweep;
    private int queued;
    // 1 while a drain runs or may start; held at 1 until Start, so nothing is written before the response headers.
    private int draining = 1;
    private bool started;
    // Set once: no more messages are taken.
    private int closed;
    private volatile bool completing;
    // The oldest held message's time stamp, 0 when none is held; read by the sweep.
    private long heldSince;
    // The sweep found the held messages old enough to go.
    private volatile bool heldTooLong;
    // 1 while the sweep watches this writer; ticks it has held nothing, counted by the sweep.
    internal int Watched;
    internal int IdleTicks;

    public ConnectionWriter(IServerStreamWriter<byte[]> stream, ILogger logger, Action abort)
    {
        this.stream = stream;
        this.logger = logger;
        this.abort = abort;
    }

    public Guid ConnectionId { get; init; }

    /// <summary>The longest a message that may wait is held back; zero holds nothing back.</summary>
    public TimeSpan MaxWait { get; init; }

    internal long HeldSince => Volatile.Read(ref heldSince);

    internal bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Begins writing, the messages queued so far first.</summary>
    public void Start()
    {
        started = true;
        Volatile.Write(ref draining, 0);
        Schedule();
    }

    /// <summary>Queues a message; false once the connection has ended. A full backlog ends the connection.</summary>
    public bool TryWrite(byte[] message) => TryQueue(new Outgoing(message, MayWait: false));

    /// <summary>Queues a message that may wait for the next one, or at most <see cref="MaxWait"/>, to go out with it.</summary>
    public bool TryWriteWhenConvenient(byte[] message) => TryQueue(new Outgoing(message, MayWait: MaxWait > TimeSpan.Zero));

    /// <summary>Writes what is queued, then stops.</summary>
    public Task CompleteAsync()
    {
        Volatile.Write(ref closed, 1);
        if (!started)
            return Task.CompletedTask;
        completing = true;
        Schedule();
        return finished.Task;
    }

    /// <summary>Called by the sweep: the held messages have waited long enough.</summary>
    internal void ReleaseHeld()
    {
        heldTooLong = true;
        Schedule();
    }

    private bool TryQueue(Outgoing message)
    {
        if (Volatile.Read(ref closed) != 0)
            return false;
        if (Interlocked.Increment(ref queued) > Backlog)
        {
            Interlocked.Decrement(ref queued);
            if (Interlocked.Exchange(ref closed, 1) == 0)
            {
                logger.LogWarning("Connection {ConnectionId} fell {Backlog} messages behind and is closed.", ConnectionId, Backlog);
                abort();
            }
            return false;
        }
        queue.Enqueue(message);
        Schedule();
        return true;
    }

    /// <summary>Starts a drain on this thread unless one runs already; a running one looks at the queue again before it stops.</summary>
    private void Schedule()
    {
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
            _ = DrainAsync();
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                var due = false;
                while (batch.Count < MaxBatch && queue.TryDequeue(out var next))
                {
                    Interlocked.Decrement(ref queued);
                    if (next.MayWait)
                        Hold();
                    else
                        due = true;
                    batch.Add(next.Message);
                }
                if (heldTooLong)
                {
                    heldTooLong = false;
                    due |= heldSince != 0 && Stopwatch.GetElapsedTime(heldSince) >= sweep!.Threshold;
                }
                if (batch.Count > 0 && (due || batch.Count >= MaxBatch || completing))
                {
                    await WriteBatchAsync().ConfigureAwait(false);
                    continue;
                }
                if (completing && queue.IsEmpty)
                {
                    finished.TrySetResult();
                    return;
                }
                Interlocked.Exchange(ref draining, 0);
                // A message queued, or a release asked, after the last look but before the flag came down found the
                // drain still running and left it to this one.
                if ((queue.IsEmpty && !heldTooLong && !completing) || Interlocked.CompareExchange(ref draining, 1, 0) != 0)
                    return;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or RpcException)
        {
            // The client went away; the reader side ends the connection. The drain stays taken, so nothing more is written.
            Volatile.Write(ref closed, 1);
            logger.LogDebug(e, "Connection {ConnectionId} stopped writing.", ConnectionId);
            finished.TrySetResult();
        }
        catch (Exception e)
        {
            Volatile.Write(ref closed, 1);
            finished.TrySetException(e);
        }
    }

    /// <summary>Notes when the oldest held message came, and has the sweep watch for it.</summary>
    private void Hold()
    {
        if (heldSince != 0)
            return;
        Volatile.Write(ref heldSince, Stopwatch.GetTimestamp());
        sweep ??= HeldSweep.For(MaxWait);
        sweep.Watch(this);
    }

    /// <summary>Writes the batch, oldest first; only its last message flushes, the ones before it wait in the response buffer.</summary>
    private async Task WriteBatchAsync()
    {
        Volatile.Write(ref heldSince, 0);
        for (var i = 0; i < batch.Count; i++)
        {
            stream.WriteOptions = i < batch.Count - 1 ? Buffered : null;
            await stream.WriteAsync(batch[i]).ConfigureAwait(false);
        }
        batch.Clear();
    }

    private readonly record struct Outgoing(byte[] Message, bool MayWait);
}

/// <summary>
/// Watches the writers holding messages with one longest wait, on one timer ticking at a quarter of it: a writer whose
/// oldest held message has waited three quarters of the longest wait at a tick is told to write, so none waits longer
/// than the whole. A writer pushed to more often than that is never told anything, and costs a look per tick; one
/// that has held nothing for a while is let go, and the timer stops when none is left.
/// </summary>
internal sealed class HeldSweep
{
    // Ticks a writer may hold nothing before it is let go: most hold again within a tick or two.
    private const int MaxIdleTicks = 8;

    private static readonly ConcurrentDictionary<TimeSpan, HeldSweep> Sweeps = new();

    private readonly ConcurrentQueue<ConnectionWriter> watched = new();
    private readonly Lock gate = new();
    private readonly ITimer timer;
    private readonly TimeSpan period;
    private int running;
    private int sweeping;

    private HeldSweep(TimeSpan maxWait)
    {
        period = maxWait / 4;
        Threshold = maxWait - period;
        // On the machine's clock, not a test's: the limit bounds real waiting.
        timer = TimeProvider.System.CreateTimer(_ => Sweep(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>How long a writer's oldest held message has waited when a tick sends it.</summary>
    public TimeSpan Threshold { get; }

    public static HeldSweep For(TimeSpan maxWait) => Sweeps.GetOrAdd(maxWait, wait => new HeldSweep(wait));

    /// <summary>Watches <paramref name="writer"/>, which has just begun to hold a message, unless it is watched already.</summary>
    public void Watch(ConnectionWriter writer)
    {
        writer.IdleTicks = 0;
        if (Interlocked.CompareExchange(ref writer.Watched, 1, 0) != 0)
            return;
        watched.Enqueue(writer);
        if (Volatile.Read(ref running) != 0)
            return;
        lock (gate)
        {
            if (running == 0)
            {
                running = 1;
                timer.Change(period, period);
            }
        }
    }

    private void Sweep()
    {
        // A late tick does not run beside the one before it.
        if (Interlocked.Exchange(ref sweeping, 1) != 0)
            return;
        try
        {
            for (var count = watched.Count; count > 0 && watched.TryDequeue(out var writer); count--)
            {
                if (Keep(writer))
                    watched.Enqueue(writer);
            }
            if (!watched.IsEmpty)
                return;
            lock (gate)
            {
                // Nothing to watch: the timer stops until a writer holds a message again. One that began to watch
                // after the look but saw the timer still running is caught by the second look.
                Interlocked.Exchange(ref running, 0);
                timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                if (!watched.IsEmpty)
                {
                    running = 1;
                    timer.Change(period, period);
                }
            }
        }
        finally
        {
            Volatile.Write(ref sweeping, 0);
        }
    }

    /// <summary>Looks at one writer, telling it to write when its held messages are due; false lets it go.</summary>
    private bool Keep(ConnectionWriter writer)
    {
        if (writer.IsClosed)
        {
            // Its last drain writes whatever it still holds.
            return false;
        }
        var since = writer.HeldSince;
        if (since != 0)
        {
            writer.IdleTicks = 0;
            if (Stopwatch.GetElapsedTime(since) >= Threshold)
                writer.ReleaseHeld();
            return true;
        }
        if (++writer.IdleTicks < MaxIdleTicks)
            return true;
        Interlocked.Exchange(ref writer.Watched, 0);
        // A message held after the look, whose writer found itself still watched, keeps it watched.
        return writer.HeldSince != 0 && Interlocked.CompareExchange(ref writer.Watched, 1, 0) == 0;
    }
}
