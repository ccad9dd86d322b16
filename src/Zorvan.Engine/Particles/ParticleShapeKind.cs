namespace Zorvan.Engine.Particles;

public enum ParticleShapeKind
{
    /// <summary>From the emitter's origin in every direction.</summary>
    Point,
    /// <summary>From inside a sphere, outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/>, within <see cref="ParticleShape.Angle"/> of the emitter's forward (+z).</summary>
    Cone,
    /// <summary>From inside a box, along the emitter's forward.</summary>
    Box,
}
