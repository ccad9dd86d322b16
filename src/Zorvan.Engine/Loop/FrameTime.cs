namespace Zorvan.Engine;

/// <summary>Time of the current frame of one engine host.</summary>
public sealed class FrameTime
{
    private readonly TimeProvider clock;
    private readonly long startTimestamp;
    private long lastFrameTimestamp;
    private float timeScale = 1f;
    private float maximumDeltaTime = 1f / 3f;

    internal FrameTime(TimeProvider clock)
    {
        this.clock = clock;
        startTimestamp = clock.GetTimestamp();
        lastFrameTimestamp = startTimestamp;
    }

    /// <summary>Game time of the frame in seconds: unscaled delta times time scale, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real time of the frame in seconds, without scaling or cap.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds (sum of the frames' <see cref="DeltaTime"/>).</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start at the beginning of this frame, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real time since start right now, in seconds.</summary>
    public double RealtimeSinceStartup => clock.GetElapsedTime(startTimestamp).TotalSeconds;

    /// <summary>Number of the current frame; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 pauses game time while unscaled time goes on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
            }
            timeScale = value;
        }
    }

    /// <summary>Upper bound of one frame's game time, so a long stall does not make objects jump.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Maximum delta time must be positive.");
            }
            maximumDeltaTime = value;
        }
    }

    internal void BeginFrame()
    {
        var now = clock.GetTimestamp();
        var elapsed = clock.GetElapsedTime(lastFrameTimestamp, now).TotalSeconds;
        lastFrameTimestamp = now;
        UnscaledDeltaTime = (float)Math.Max(0, elapsed);
        DeltaTime = Math.Min(UnscaledDeltaTime, maximumDeltaTime) * timeScale;
        Time += DeltaTime;
        UnscaledTime = clock.GetElapsedTime(startTimestamp, now).TotalSeconds;
        FrameCount++;
    }
}
