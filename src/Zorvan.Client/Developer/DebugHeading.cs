#if DEVELOPER_TOOLS
using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client.Developer;

/// <summary>Headings for the developer aids: the yaw of a rotation in 0..360 and the signed turn between two.</summary>
public static class DebugHeading
{
    public static float Yaw(Quaternion rotation)
    {
        var yaw = EulerAngles.FromQuaternion(rotation).Y % 360;
        return yaw < 0 ? yaw + 360 : yaw;
    }

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> the short way, in -180..180.</summary>
    public static float SignedTurn(float from, float to)
    {
        var turn = (to - from) % 360;
        if (turn > 180)
        {
            turn -= 360;
        }
        else if (turn < -180)
        {
            turn += 360;
        }

        return turn;
    }
}
#endif
