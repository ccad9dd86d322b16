using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>One hit of a ray or shape cast. A cast that starts inside a collider reports it at distance 0.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal of the collider at the hit, pointing away from it (towards the cast shape).</summary>
    public Vector3 Normal;
    public float Distance;
    /// <summary>For a cast that starts overlapping: how deep the shape is inside the collider along <see cref="Normal"/>.</summary>
    public float Penetration;

    public readonly bool StartedInside => Distance == 0 && Penetration > 0;
}
