/*
 * Converts between Euler angles in degrees and quaternions, recovering pitch and yaw from the
 * rotated forward axis and roll from what remains.
 */
using System.Numerics;

namespace Zorvan.Engine;

/// <summary>Euler angles in degrees: roll about Z first, then pitch about X, then yaw about Y.</summary>
public static class EulerAngles
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const float RadiansToDegrees = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(
        degrees.Y * DegreesToRadians, degrees.X * DegreesToRadians, degrees.Z * DegreesToRadians);

    public static Vector3 FromQuaternion(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Pitch 30 gives forward.Y = -0.5, hence the sign. Clamping stops rounding past 1 from
        // yielding NaN. Pitch stays within ±90, so 120 returns as pitch 60 with yaw and roll 180.
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var withoutRoll = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        var up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, rotation), Quaternion.Inverse(withoutRoll));
        var roll = MathF.Atan2(-up.X, up.Y);
        return new Vector3(pitch, yaw, roll) * RadiansToDegrees;
    }
}
