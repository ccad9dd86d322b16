/*
 * Checks frame-based waiting by stepping a test engine by hand, so time and frames move only when
 * a test says so. Each test starts a wait or posts work, asserts that nothing has happened yet,
 * then steps and asserts the result. RunInContext starts code inside the host's context, which is
 * where awaited continuations come back to. The engine is created anew for each test case and
 * disposed after it.
 */
namespace Zorvan.Engine.Tests.Waits;

public sealed class FramesTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Each step lasts 0.1 s. At half time scale it counts as 0.05 s, so one second takes 20 steps;
    /// with the scale ignored it takes 10. The first number is one step short of the end, which
    /// pins the exact frame.
    /// </summary>
    [Theory]
    [InlineData(false, 19, 20)]
    [InlineData(true, 9, 10)]
    public void One_second_wait_under_half_time_scale(bool ignoreTimeScale, int framesStillWaiting, int framesToEnd)
    {
        engine.Host.Time.TimeScale = 0.5f;
        var wait = Frames.Delay(1, ignoreTimeScale);

        engine.Steps(framesStillWaiting, 0.1);
        Assert.False(wait.IsCompleted);
        engine.Steps(framesToEnd - framesStillWaiting, 0.1);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void Continuations_run_on_the_main_thread_inside_the_frame()
    {
        var journal = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        // Run goes on synchronously up to its first await, so "before" is in the journal before
        // any step. Being async void, it returns no task, and the journal is what shows its
        // progress.
        engine.Host.RunInContext(Run);
        Assert.Equal(["before"], journal);
        engine.Step();
        Assert.Equal(["before", "after one frame"], journal);
        engine.Step();
        Assert.Equal(["before", "after one frame", "after two frames"], journal);

        async void Run()
        {
            journal.Add("before");
            await Frames.NextFrame();
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            journal.Add("after one frame");
            await Frames.NextFrame();
            journal.Add("after two frames");
        }
    }

    [Fact]
    public void Cancellation_ends_a_wait_on_the_next_frame_without_running_the_continuation()
    {
        using var cancellation = new CancellationTokenSource();
        var continued = false;
        var task = engine.Host.RunInContext(Run);
        engine.Step();
        cancellation.Cancel();
        // Cancelling only marks the token. The wait notices it when the next frame runs, so the
        // task is still open here.
        Assert.False(task.IsCompleted);
        engine.Step();

        Assert.True(task.IsCanceled);
        Assert.False(continued);

        async Task Run()
        {
            await Frames.Delay(10, cancellationToken: cancellation.Token);
            continued = true;
        }
    }

    [Fact]
    public void Wait_until_checks_its_condition_once_per_frame()
    {
        // Three steps with the condition false and one with it true give 4 checks. An extra check
        // when the wait is created would make it 5.
        var checks = 0;
        var open = false;
        var wait = Frames.WaitUntil(() =>
        {
            checks++;
            return open;
        });
        engine.Steps(3);
        open = true;
        engine.Step();
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(4, checks);
    }

    [Fact]
    public void An_already_cancelled_token_cancels_at_once()
    {
        // No step is taken: the returned task must already be cancelled.
        Assert.True(Frames.NextFrame(new CancellationToken(canceled: true)).IsCanceled);
    }

    [Fact]
    public void A_forgotten_failure_is_logged_and_a_cancellation_is_not()
    {
        // Both tasks end after a one-frame wait, one by failing and one by cancellation. Exactly
        // one error in the log therefore shows that the cancellation was left out.
        engine.Host.RunInContext(() =>
        {
            Fail().Forget();
            Cancelled().Forget();
        });
        engine.Steps(2);

        var error = Assert.Single(engine.LogSink.OfLevel(LogLevel.Error));
        Assert.Equal("lost?", error.Exception?.Message);

        static async Task Fail()
        {
            await Frames.NextFrame();
            throw new InvalidOperationException("lost?");
        }

        static async Task Cancelled()
        {
            await Frames.NextFrame();
            throw new OperationCanceledException();
        }
    }

    [Fact]
    public void Switching_to_the_main_thread_from_a_worker_resumes_in_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 means the continuation has not run.
        var resumedOn = -1;
        var pendingBefore = engine.Host.Context.PendingCount;
        var work = Task.Run(async () =>
        {
            await Frames.SwitchToMainThread();
            resumedOn = Environment.CurrentManagedThreadId;
        });
        // Wait for the worker's own post, not just any pending work.
        while (engine.Host.Context.PendingCount == pendingBefore && !work.IsCompleted)
        {
            Thread.Sleep(1);
        }
        // The worker's post is queued by now, yet it must wait for the step that runs it on this
        // thread.
        Assert.Equal(-1, resumedOn);
        engine.Step();
        // The continuation ran inside the step; the task object may finish completing a moment later.
        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(work.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_frame()
    {
        var ranOn = -1;
        var context = engine.Host.Context;
        var poster = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        poster.Start();
        // Joining guarantees that the post was made before the check below, so -1 there shows that
        // Post queued the work instead of running it on the poster's thread.
        poster.Join();
        Assert.Equal(-1, ranOn);
        engine.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
