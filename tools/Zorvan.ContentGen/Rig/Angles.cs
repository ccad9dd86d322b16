using System.Numerics;

namespace Zorvan.ContentGen.Rig;

/// <summary>Rotations from Euler angles in degrees, applied about x, then y, then z.</summary>
public static class Angles
{
    public static Quaternion Euler(float x, float y, float z)
    {
        const float toRadians = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * toRadians);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * toRadians);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * toRadians);
        return Quaternion.Normalize(qz * qy * qx);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);
}
