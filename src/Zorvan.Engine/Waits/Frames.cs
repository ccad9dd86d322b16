namespace Zorvan.Engine;

/// <summary>Awaitable waits counted in frames and frame time of the current engine host; all of them cancellable.</summary>
public static class Frames
{
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        FrameWaits.Of(EngineHost.Current).NextFrame(cancellationToken);

    public static Task DelayFrames(int frames, CancellationToken cancellationToken = default) =>
        FrameWaits.Of(EngineHost.Current).DelayFrames(frames, cancellationToken);

    public static Task Delay(double seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        FrameWaits.Of(EngineHost.Current).Delay(seconds, ignoreTimeScale, cancellationToken);

    public static Task Delay(TimeSpan duration, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Delay(duration.TotalSeconds, ignoreTimeScale, cancellationToken);

    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) =>
        FrameWaits.Of(EngineHost.Current).WaitUntil(condition, cancellationToken);

    /// <summary>Continues on the current host's main thread (from a worker thread, in the next frame).</summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(EngineHost.Current.Context);

    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitUntil(() => !condition(), cancellationToken);
    }
}
