/*
 * Picks a random start point and launch direction for one new particle, both in the emitter's
 * frame. ParticleSystem.SpawnOne calls Sample for each particle, rotates both results by the
 * emitter's pose, adds its origin to the point and multiplies the direction by the start speed.
 * The draws come from the caller's Random, so changing their number or order changes what a given
 * seed produces.
 */
using System.Numerics;

namespace Zorvan.Engine.Particles;

/// <summary>Where particles start and which way they go, in the emitter's own frame.</summary>
public sealed class ParticleShape
{
    public ParticleShapeKind Kind { get; set; } = ParticleShapeKind.Cone;
    public float Radius { get; set; } = 1;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25;
    public Vector3 BoxSize { get; set; } = Vector3.One;
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>
    /// A shallow copy is enough while the settings are value types; a reference-type setting would
    /// be shared between a cloned system and its source.
    /// </summary>
    internal ParticleShape Copy() => (ParticleShape)MemberwiseClone();

    internal void Sample(Random random, out Vector3 position, out Vector3 direction)
    {
        switch (Kind)
        {
            case ParticleShapeKind.Point:
                position = Vector3.Zero;
                direction = RandomUnit(random);
                break;
            case ParticleShapeKind.Sphere:
                direction = RandomUnit(random);
                // Volume grows with the cube of the radius, so the cube root spreads starts
                // evenly: a draw of 0.125 lands at half the radius.
                position = direction * Radius * MathF.Cbrt((float)random.NextDouble());
                break;
            case ParticleShapeKind.Box:
                position = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * BoxSize;
                direction = Vector3.UnitZ;
                break;
            default:
            {
                var angle = (float)random.NextDouble() * MathF.Tau;
                // The square root evens out the disc's area: a draw of 0.25 gives half the radius.
                var r = Radius * MathF.Sqrt((float)random.NextDouble());
                // The clamp stops short of 90 degrees, where the tangent blows up.
                var spread = MathF.Tan(Math.Clamp(Angle, 0, 89.9f) * MathF.PI / 180);
                position = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
                // Directions fan out from the disc edge like a cone: the outer the start, the wider the angle.
                var outward = Radius > 0 ? position / Radius * spread : RandomDisc(random) * spread;
                // At Angle 25 the spread is about 0.466, so a start halfway out leans about 13
                // degrees. With zero radius a random disc point supplies the lean instead.
                direction = Vector3.Normalize(Vector3.UnitZ + outward);
                break;
            }
        }
        // Scale moves only the start point; the direction is already fixed and keeps unit length.
        position *= Scale;
    }

    private static Vector3 RandomUnit(Random random)
    {
        // Equal steps in z cover equal areas of a unit sphere, so a uniform z and a uniform angle
        // favour no direction.
        var z = (float)random.NextDouble() * 2 - 1;
        var a = (float)random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static Vector3 RandomDisc(Random random)
    {
        var a = (float)random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt((float)random.NextDouble());
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
    }
}
