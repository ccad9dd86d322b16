using Xna = Microsoft.Xna.Framework;
using EngineColor = Zorvan.Engine.Rendering.Color;

namespace Zorvan.Engine.MonoGame;

/// <summary>Conversions between the engine's System.Numerics and colour types and MonoGame's.</summary>
internal static class XnaConvert
{
    // Both libraries store matrices row-major for row vectors, so the fields map one to one.
    public static Xna.Matrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Xna.Vector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Xna.Vector2 ToXna(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static Xna.Vector3 ToRgbVector(this EngineColor c) => new(c.R, c.G, c.B);

    public static Xna.Color ToXna(this EngineColor c) => new(c.R, c.G, c.B, c.A);
}
