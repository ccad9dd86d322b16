/*
 * Gives tests a single-threaded SynchronizationContext: Post queues callbacks, and a background
 * thread runs them one by one until Dispose.
 */
using System.Collections.Concurrent;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>A main-loop stand-in: one dedicated thread runs everything posted to it, in order.</summary>
internal sealed class MainLoopContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = [];
    private readonly Thread thread;

    public MainLoopContext()
    {
        thread = new Thread(() =>
        {
            // With this context current, an await inside a callback posts its continuation back to
            // this thread.
            SetSynchronizationContext(this);
            foreach (var (callback, state) in queue.GetConsumingEnumerable())
                callback(state);
        }) { IsBackground = true, Name = "main loop" };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    /// <summary>Runs <paramref name="work"/> on the loop, as game code would.</summary>
    public Task<T> RunAsync<T>(Func<Task<T>> work)
    {
        // Keeps the awaiting test's continuation from running inline on the loop thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            try
            {
                done.SetResult(await work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }

    /// <summary>
    /// Callbacks already queued still run and then the thread ends; a later Post throws
    /// InvalidOperationException.
    /// </summary>
    public void Dispose() => queue.CompleteAdding();
}
