/*
 * Checks how RequestLine orders requests, holds back its reader and reports being done. Each test
 * passes Recorder.Run as the handler and uses a request's first byte as its identity. A
 * TaskCompletionSource put in Holds before that request is added keeps it unfinished until the
 * test completes it, which makes the queue's state predictable at each assertion.
 */
using Zorvan.Streaming.Server;

namespace Zorvan.Streaming.Tests.Server;

/// <summary>A connection's requests one at a time in arrival order, on the reader's thread when nothing waits.</summary>
public class RequestLineTests
{
    private sealed class Recorder
    {
        /// <summary>
        /// Guarded by its own lock, since queued requests may run on another thread than the
        /// test's.
        /// </summary>
        public readonly List<(byte Request, int Thread)> Ran = [];
        public readonly Dictionary<byte, TaskCompletionSource> Holds = [];

        public Task Run(byte[] request)
        {
            // Recorded before the hold is returned, so Order lists requests that have started,
            // finished or not.
            lock (Ran)
                Ran.Add((request[0], Environment.CurrentManagedThreadId));
            return Holds.TryGetValue(request[0], out var hold) ? hold.Task : Task.CompletedTask;
        }

        public byte[] Order()
        {
            lock (Ran)
                return Ran.Select(r => r.Request).ToArray();
        }
    }

    [Fact]
    public async Task Requests_that_finish_at_once_run_on_the_readers_thread_and_a_waiting_one_holds_the_rest_back_in_order()
    {
        var recorder = new Recorder();
        // Asynchronous continuations keep SetResult from running requests 3 and 4 inline on the
        // test's thread.
        var slow = recorder.Holds[2] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var line = new RequestLine(recorder.Run, capacity: 10);
        var reader = Environment.CurrentManagedThreadId;

        foreach (var request in new byte[] { 1, 2, 3, 4 })
            await line.AddAsync([request], CancellationToken.None);

        // Request 2 has started but not finished, so 3 and 4 are still queued and nothing adds to
        // Ran while it is read.
        Assert.Equal(new byte[] { 1, 2 }, recorder.Order());
        Assert.All(recorder.Ran, r => Assert.Equal(reader, r.Thread));
        var done = line.WhenDoneAsync();
        Assert.False(done.IsCompleted);

        slow.SetResult();
        await done.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, recorder.Order());

        // Idle again: the next request runs on the reader's thread at once.
        await line.AddAsync([5], CancellationToken.None);
        Assert.Equal(5, recorder.Ran[^1].Request);
        Assert.True(line.WhenDoneAsync().IsCompleted);
    }

    [Fact]
    public async Task A_full_line_holds_the_reader_until_room_is_made_and_a_cancelled_wait_gives_up()
    {
        var recorder = new Recorder();
        var slow = recorder.Holds[1] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var line = new RequestLine(recorder.Run, capacity: 2);
        await line.AddAsync([1], CancellationToken.None);
        await line.AddAsync([2], CancellationToken.None);
        await line.AddAsync([3], CancellationToken.None);

        // Request 1 is running and does not count towards the capacity of 2, which 2 and 3 fill,
        // so 4 has to wait.
        var held = line.AddAsync([4], CancellationToken.None).AsTask();
        using var cancel = new CancellationTokenSource();
        // Gives an add that wrongly got through time to complete before the check.
        await Task.Delay(50);
        Assert.False(held.IsCompleted);

        slow.SetResult();
        await held.WaitAsync(TimeSpan.FromSeconds(10));
        // The held add completing means only that 4 was accepted; the order is final once the line
        // is done.
        await line.WhenDoneAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, recorder.Order());

        var stuck = recorder.Holds[6] = new TaskCompletionSource();
        await line.AddAsync([6], CancellationToken.None);
        await line.AddAsync([7], CancellationToken.None);
        await line.AddAsync([8], CancellationToken.None);
        // Again one request runs and two fill the line, so 9 waits until its token is cancelled;
        // it must then be missing from the final order.
        var given = line.AddAsync([9], cancel.Token).AsTask();
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => given);
        stuck.SetResult();
        await line.WhenDoneAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 6, 7, 8 }, recorder.Order());
    }
}
