using System.Runtime.CompilerServices;

namespace Zorvan.Engine.Tweening;

/// <summary>
/// Something that changes over time, advanced by the frame loop's Tweens phase. It starts playing when made and
/// reads its start value on its first update. Configure it with the fluent extensions of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    private TaskCompletionSource? completion;
    private float delayElapsed;
    private float position;
    private bool rendered;
    private bool paused;
    private int loops = 1;

    internal TweenManager? Manager { get; set; }

    internal bool InSequence { get; set; }

    /// <summary>What the tween animates; kill-by-target uses it. Destroyed engine objects end their tweens.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops
    {
        get => loops;
        internal set => loops = value == 0 ? 1 : Math.Max(-1, value);
    }

    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    /// <summary>Advance by real time rather than game time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && !paused;

    /// <summary>Seconds played, without the delay.</summary>
    public float Elapsed => position;

    public int CompletedLoops => Duration <= 0 ? (IsComplete ? Math.Max(1, loops) : 0) : (int)(position / Duration);

    /// <summary>Length of all loops; infinite for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : Duration * loops;

    internal Action? CompleteCallback { get; set; }

    internal Action? UpdateCallback { get; set; }

    internal Action? KillCallback { get; set; }

    /// <summary>Ends when the tween completes or is killed.</summary>
    public Task Completion
    {
        get
        {
            if (!IsActive)
            {
                return Task.CompletedTask;
            }
            completion ??= new TaskCompletionSource();
            return completion.Task;
        }
    }

    public TaskAwaiter GetAwaiter() => Completion.GetAwaiter();

    /// <summary>Awaits the end; cancelling the token kills the tween where it is and cancels the await.</summary>
    public async Task AsTask(CancellationToken cancellationToken = default)
    {
        if (!cancellationToken.CanBeCanceled)
        {
            await Completion;
            return;
        }
        cancellationToken.ThrowIfCancellationRequested();
        await using (cancellationToken.Register(() => Kill(), useSynchronizationContext: true))
        {
            await Completion;
        }
        cancellationToken.ThrowIfCancellationRequested();
    }

    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> the animated value stays where it is and OnComplete does
    /// not run; with it the value jumps to the end and OnComplete runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        End(completed: false);
    }

    /// <summary>Jumps to the end (of the current loop for endless loops) and completes.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }
        var end = loops >= 0 ? FullDuration : (MathF.Floor(position / MathF.Max(Duration, 1e-6f)) + 1) * Duration;
        Render(end);
        End(completed: true);
    }

    /// <summary>Advances by <paramref name="deltaTime"/>; true once the tween has ended.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive)
        {
            return true;
        }
        if (paused)
        {
            return false;
        }
        if (delayElapsed < Delay)
        {
            delayElapsed += deltaTime;
            if (delayElapsed < Delay)
            {
                return false;
            }
            deltaTime = delayElapsed - Delay;
        }
        var full = FullDuration;
        var to = position + deltaTime;
        Render(loops >= 0 ? MathF.Min(to, full) : to);
        if (loops >= 0 && position >= full)
        {
            End(completed: true);
            return true;
        }
        return !IsActive;
    }

    /// <summary>Shows the state at <paramref name="to"/> seconds into the loops, for a sequence that owns this tween.</summary>
    internal void RenderFromSequence(float to)
    {
        if (!IsActive)
        {
            return;
        }
        Render(to);
    }

    internal bool HasRendered => rendered;

    /// <summary>Shows one loop's state; <paramref name="localTime"/> runs from 0 to <see cref="Duration"/> in play direction.</summary>
    protected abstract void RenderLoop(int loopIndex, float localTime, int previousLoopIndex, float previousLocalTime, bool first);

    private void Render(float to)
    {
        var (previousLoop, previousLocal) = Split(position);
        var first = !rendered;
        position = to;
        rendered = true;
        var (loop, local) = Split(to);
        RenderLoop(loop, local, previousLoop, previousLocal, first);
        UpdateCallback?.Invoke();
    }

    private (int Loop, float Local) Split(float at)
    {
        if (Duration <= 0)
        {
            return (Math.Max(loops, 1) - 1, 0);
        }
        var loop = (int)MathF.Floor(at / Duration);
        var local = at - loop * Duration;
        if (loops >= 0 && loop >= loops)
        {
            return (loops - 1, Duration);
        }
        return (loop, Math.Clamp(local, 0, Duration));
    }

    private void End(bool completed)
    {
        IsActive = false;
        IsComplete = completed;
        try
        {
            if (completed)
            {
                CompleteCallback?.Invoke();
            }
            KillCallback?.Invoke();
        }
        finally
        {
            completion?.TrySetResult();
        }
    }

    /// <summary>The 0..1 progress of a loop in play direction, after yoyo reversal and before easing.</summary>
    protected float LoopProgress(int loopIndex, float localTime)
    {
        var t = Duration <= 0 ? 1f : localTime / Duration;
        return LoopType == LoopType.Yoyo && loopIndex % 2 == 1 ? 1f - t : t;
    }
}
