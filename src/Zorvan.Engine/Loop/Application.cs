namespace Zorvan.Engine;

/// <summary>Application-wide settings of the current engine host.</summary>
public static class Application
{
    /// <summary>Frame-rate cap; zero or negative runs as fast as the backend allows.</summary>
    public static int TargetFrameRate
    {
        get => EngineHost.Current.TargetFrameRate;
        set => EngineHost.Current.TargetFrameRate = value;
    }

    public static void Quit() => EngineHost.Current.RequestQuit();
}
