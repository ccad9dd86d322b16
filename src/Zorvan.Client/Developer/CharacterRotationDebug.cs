#if DEVELOPER_TOOLS
using Zorvan.Engine;

namespace Zorvan.Client.Developer;

/// <summary>A developer aid: how far the racer turns in its first second of movement. Kept here and logged.</summary>
public class CharacterRotationDebug : Behaviour
{
    public CharacterControl? characterControl { get; set; }

    public bool testRotation { get; set; }

    public DateTime startTime { get; private set; }

    public DateTime endTime { get; private set; }

    public bool isStart { get; private set; }

    public bool isEnd { get; private set; }

    public float startRotation { get; private set; }

    public float endRotation { get; private set; }

    public float deltaRotation { get; private set; }

    public float time { get; private set; }

    public void Reset()
    {
        isStart = false;
        isEnd = false;
        time = 0;
    }

    protected override void Update()
    {
        if (!testRotation || characterControl is not { } control)
        {
            return;
        }

        if (!isStart)
        {
            if (control.MoveSpeed <= 0)
            {
                return;
            }

            Log.Error("Start Debug Rotation...");
            startTime = DateTime.UtcNow;
            startRotation = DebugHeading.Yaw(control.Transform.Rotation);
            isStart = true;
        }

        if (isEnd)
        {
            return;
        }

        time += Time.DeltaTime;
        if (time > 1)
        {
            Log.Error("Debug Rotation Complete...");
            endTime = DateTime.UtcNow;
            endRotation = DebugHeading.Yaw(control.Transform.Rotation);
            deltaRotation = DebugHeading.SignedTurn(startRotation, endRotation);
            isEnd = true;
        }
    }
}
#endif
