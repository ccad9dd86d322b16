using System.Numerics;

namespace Zorvan.Engine.Cameras;

/// <summary>Small helpers shared by the camera rigs: frame-rate independent damping and headings.</summary>
internal static class CameraMath
{
    /// <summary>Share of the remaining distance covered in <paramref name="deltaTime"/> for a damping time (0 = snap).</summary>
    public static float DampFactor(float damping, float deltaTime) =>
        damping <= 0 ? 1 : 1 - MathF.Exp(-deltaTime / damping * 4.6f);

    public static Vector3 Damp(Vector3 current, Vector3 target, Vector3 damping, float deltaTime) => new(
        current.X + (target.X - current.X) * DampFactor(damping.X, deltaTime),
        current.Y + (target.Y - current.Y) * DampFactor(damping.Y, deltaTime),
        current.Z + (target.Z - current.Z) * DampFactor(damping.Z, deltaTime));

    /// <summary>Heading in degrees of a rotation's forward, measured about +y from +z towards +x.</summary>
    public static float Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    /// <summary>Signed smallest difference between two headings, in -180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }
}
