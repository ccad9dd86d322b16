#if DEVELOPER_TOOLS
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client.Developer;

/// <summary>
/// A developer aid on a test stage: the time the racer takes over a stretch at top speed (from the start mark's
/// x and z to the end mark's), or to reach a given speed from standing. The result is kept here and logged.
/// </summary>
public class CharacterMovementDebug : Behaviour
{
    public CharacterControl? characterControl { get; set; }

    public Vector2 startPos { get; set; }

    public Vector2 endPos { get; set; }

    public bool isStart { get; private set; }

    public bool isEnd { get; private set; }

    public bool testMaxSpeed { get; set; }

    public bool testAcceleration { get; set; }

    public float speed { get; set; }

    public string startTime { get; private set; } = string.Empty;

    public string endTime { get; private set; } = string.Empty;

    public string resultTime { get; private set; } = string.Empty;

    public DateTime startDateTime { get; private set; }

    public DateTime endDateTime { get; private set; }

    /// <summary>The clock the times are read from; game time unless handed in, so a test stage measures the racer's own seconds.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.UnixEpoch.AddSeconds(Time.TimeSinceStart);

    public void Reset()
    {
        isStart = false;
        isEnd = false;
    }

    protected override void Update()
    {
        var position = Transform.Position;
        if (testMaxSpeed)
        {
            if (!isStart && position.X >= startPos.X && position.Z >= startPos.Y)
            {
                Begin();
            }

            if (!isEnd && position.X >= endPos.X && position.Z >= endPos.Y)
            {
                Finish();
            }
        }

        if (testAcceleration && characterControl is { } control)
        {
            if (!isStart && control.MoveSpeed > 0)
            {
                Begin();
            }

            if (!isEnd && control.MoveSpeed >= speed)
            {
                Finish();
            }
        }
    }

    private void Begin()
    {
        startDateTime = Now();
        startTime = startDateTime.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        isStart = true;
    }

    private void Finish()
    {
        endDateTime = Now();
        endTime = endDateTime.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        resultTime = (endDateTime - startDateTime).ToString("c", CultureInfo.InvariantCulture);
        Log.Info(resultTime);
        isEnd = true;
    }
}
#endif
