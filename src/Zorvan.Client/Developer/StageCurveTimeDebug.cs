#if DEVELOPER_TOOLS
using System.Globalization;
using Zorvan.Engine;

namespace Zorvan.Client.Developer;

/// <summary>
/// A developer aid: the time and turn of the racer through a curve, between the two triggers at its entry and exit
/// that both point here. The first result stays until <see cref="Reset"/>.
/// </summary>
public class StageCurveTimeDebug : Behaviour
{
    public CharacterControl? characterControl { get; set; }

    public bool isStart { get; private set; }

    public bool isEnd { get; private set; }

    public DateTime startTime { get; private set; }

    public DateTime endTime { get; private set; }

    public string resultTime { get; private set; } = string.Empty;

    public float startRot { get; private set; }

    public float endRot { get; private set; }

    public float deltaRot { get; private set; }

    /// <summary>The clock the times are read from; game time unless handed in.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.UnixEpoch.AddSeconds(Time.TimeSinceStart);

    public void Reset()
    {
        isStart = false;
        isEnd = false;
    }

    public void Debugging()
    {
        characterControl ??= EngineObject.FindFirstObjectByType<PlayerControl>();
        if (characterControl is not { } control || isEnd)
        {
            return;
        }

        if (!isStart)
        {
            Log.Error("Start Debug Curve Time...");
            startRot = DebugHeading.Yaw(control.Transform.Rotation);
            Log.Warning(startRot.ToString(CultureInfo.InvariantCulture));
            startTime = Now();
            isStart = true;
            return;
        }

        Log.Error("Debug Curve Time Complete...");
        endRot = DebugHeading.Yaw(control.Transform.Rotation);
        Log.Warning(endRot.ToString(CultureInfo.InvariantCulture));
        deltaRot = DebugHeading.SignedTurn(startRot, endRot);
        Log.Warning(deltaRot.ToString(CultureInfo.InvariantCulture));
        endTime = Now();
        resultTime = (endTime - startTime).ToString("c", CultureInfo.InvariantCulture);
        isEnd = true;
    }
}
#endif
