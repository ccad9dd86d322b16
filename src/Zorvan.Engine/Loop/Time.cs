namespace Zorvan.Engine;

/// <summary>The current engine host's frame time, for code that reads it the way engines offer it.</summary>
public static class Time
{
    public static float DeltaTime => EngineHost.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => EngineHost.Current.Time.UnscaledDeltaTime;

    public static double TimeSinceStart => EngineHost.Current.Time.Time;

    public static double UnscaledTime => EngineHost.Current.Time.UnscaledTime;

    public static double RealtimeSinceStartup => EngineHost.Current.Time.RealtimeSinceStartup;

    public static long FrameCount => EngineHost.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => EngineHost.Current.Time.TimeScale;
        set => EngineHost.Current.Time.TimeScale = value;
    }
}
