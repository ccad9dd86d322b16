namespace Zorvan.Streaming.Server;

/// <summary>
/// Runs one connection's requests one at a time, in arrival order. A request that finds nothing running is run on
/// the reading thread at once, which is almost every request: most hub methods finish without waiting, so the
/// reader goes straight on to the next message without a queue, a lock wait or a hop to another thread. Requests
/// that arrive while an earlier one waits are queued and run after it by whichever thread finishes it; the reader
/// pauses while the queue holds <c>capacity</c> of them.
/// </summary>
internal sealed class RequestLine(Func<byte[], Task> run, int capacity)
{
    private readonly Queue<byte[]> waiting = new();
    private readonly Lock gate = new();
    private bool running;
    private Task drain = Task.CompletedTask;
    private TaskCompletionSource? roomMade;

    /// <summary>Runs or queues the request; completes once it is taken, so a full line holds the reader back.</summary>
    public async ValueTask AddAsync(byte[] request, CancellationToken cancellationToken)
    {
        while (true)
        {
            Task room;
            lock (gate)
            {
                if (!running)
                {
                    running = true;
                    break;
                }
                if (waiting.Count < capacity)
                {
                    waiting.Enqueue(request);
                    return;
                }
                roomMade ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                room = roomMade.Task;
            }
            await room.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        var first = run(request);
        if (first.IsCompleted)
        {
            // Nothing can have been queued meanwhile: this reader is the only one that adds.
            lock (gate)
                running = false;
            return;
        }
        drain = DrainAsync(first);
    }

    /// <summary>Completes when every request handed over so far has run.</summary>
    public Task WhenDoneAsync()
    {
        lock (gate)
            return running ? drain : Task.CompletedTask;
    }

    private async Task DrainAsync(Task current)
    {
        while (true)
        {
            await current.ConfigureAwait(false);
            byte[] next;
            TaskCompletionSource? freed;
            lock (gate)
            {
                freed = roomMade;
                roomMade = null;
                if (!waiting.TryDequeue(out next!))
                {
                    running = false;
                    freed?.TrySetResult();
                    return;
                }
            }
            freed?.TrySetResult();
            current = run(next);
        }
    }
}
