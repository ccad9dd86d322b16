using System.Numerics;

namespace Zorvan.Engine.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color;
    /// <summary>The colour it was born with, which its life fades from.</summary>
    public Vector4 StartColor;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1;
}
