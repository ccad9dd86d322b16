using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>
/// Ignores touches for a short while after an accepted one: each accepted touch counts up and starts its own timer,
/// which sets the count back to 0 (not one lower) once the guard time of game time has passed.
/// </summary>
public sealed class TouchGuard(float seconds = TouchGuard.DefaultSeconds)
{
    public const float DefaultSeconds = 0.15f;

    public int Count { get; private set; }

    public bool IsArmed => Count > 0;

    /// <summary>Counts a touch; returns the count before it.</summary>
    public int Arm()
    {
        var before = Count;
        Count++;
        ResetLater().Forget("Touch guard");
        return before;
    }

    private async Task ResetLater()
    {
        await Frames.Delay(seconds);
        Count = 0;
    }
}
