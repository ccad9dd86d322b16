using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Zorvan.Engine.Physics;

// Support maps in each shape's local frame; structs so that Jitter's generic narrow phase runs without allocating.

internal readonly struct SphereSupport(float radius) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        var len = direction.Length();
        result = len > 1e-12f ? direction * (radius / len) : new JVector(0, radius, 0);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>A capsule whose segment runs along local y from -halfSegment to +halfSegment.</summary>
internal readonly struct CapsuleSupport(float radius, float halfSegment) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        var len = direction.Length();
        result = len > 1e-12f ? direction * (radius / len) : JVector.Zero;
        result.Y += direction.Y >= 0 ? halfSegment : -halfSegment;
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}

internal readonly struct BoxSupport(JVector half) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result) =>
        result = new JVector(direction.X >= 0 ? half.X : -half.X, direction.Y >= 0 ? half.Y : -half.Y, direction.Z >= 0 ? half.Z : -half.Z);

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
