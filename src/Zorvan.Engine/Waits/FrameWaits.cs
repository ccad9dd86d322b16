namespace Zorvan.Engine;

/// <summary>
/// The pending frame waits of one host, checked once per frame in the Continuations phase after posted work.
/// A cancelled token ends its wait at that check, so a cancellation takes effect on the next frame.
/// </summary>
public sealed class FrameWaits : IFrameSystem
{
    private readonly EngineHost host;
    private readonly List<PendingWait> pending = [];

    private FrameWaits(EngineHost host)
    {
        this.host = host;
        host.Loop.Register(FramePhase.Continuations, this);
    }

    public int PendingCount => pending.Count;

    public static FrameWaits Of(EngineHost host) => host.GetOrAddService(static h => new FrameWaits(h));

    public Task NextFrame(CancellationToken cancellationToken = default) =>
        Add(new PendingWait(WaitKind.Frames, host.Time.FrameCount + 1, 0, null, cancellationToken));

    public Task DelayFrames(int frames, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return Add(new PendingWait(WaitKind.Frames, host.Time.FrameCount + Math.Max(1, frames), 0, null, cancellationToken));
    }

    /// <summary>Ends once <paramref name="seconds"/> of game time (or real time with <paramref name="ignoreTimeScale"/>) have passed.</summary>
    public Task Delay(double seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be finite and not negative.");
        }
        var kind = ignoreTimeScale ? WaitKind.UnscaledTime : WaitKind.GameTime;
        var start = ignoreTimeScale ? host.Time.UnscaledTime : host.Time.Time;
        return Add(new PendingWait(kind, 0, start + seconds, null, cancellationToken));
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(new PendingWait(WaitKind.Condition, 0, 0, condition, cancellationToken));
    }

    public void Run(FramePhase phase, FrameTime time)
    {
        // Waits added by continuations run here are first checked next frame.
        var count = pending.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var wait = pending[i];
            if (!wait.TryFinish(time))
            {
                pending[kept++] = wait;
            }
        }
        pending.RemoveRange(kept, count - kept);
    }

    private Task Add(PendingWait wait)
    {
        if (wait.Token.IsCancellationRequested)
        {
            return Task.FromCanceled(wait.Token);
        }
        pending.Add(wait);
        return wait.Task;
    }

    private enum WaitKind
    {
        Frames,
        GameTime,
        UnscaledTime,
        Condition,
    }

    private sealed class PendingWait(WaitKind kind, long dueFrame, double dueTime, Func<bool>? condition, CancellationToken token)
    {
        // Float frame times summed in double land a hair below round targets; this keeps "1 s" at 1 s.
        private const double TimeTolerance = 1e-6;

        private readonly TaskCompletionSource completion = new();

        public CancellationToken Token => token;

        public Task Task => completion.Task;

        public bool TryFinish(FrameTime time)
        {
            if (token.IsCancellationRequested)
            {
                completion.TrySetCanceled(token);
                return true;
            }
            bool due;
            try
            {
                due = kind switch
                {
                    WaitKind.Frames => time.FrameCount >= dueFrame,
                    WaitKind.GameTime => time.Time + TimeTolerance >= dueTime,
                    WaitKind.UnscaledTime => time.UnscaledTime + TimeTolerance >= dueTime,
                    _ => condition!(),
                };
            }
            catch (Exception exception)
            {
                completion.TrySetException(exception);
                return true;
            }
            if (due)
            {
                completion.TrySetResult();
            }
            return due;
        }
    }
}
