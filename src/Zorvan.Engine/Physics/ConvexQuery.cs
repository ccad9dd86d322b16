using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Zorvan.Engine.Physics;

/// <summary>Ray, sweep, overlap and penetration queries of a query capsule against one convex shape, through Jitter's narrow phase.</summary>
internal static class ConvexQuery
{
    public static bool Raycast<T>(in T shape, Quaternion rotation, Vector3 position, Vector3 origin, Vector3 direction, float maxDistance,
        Collider collider, out RaycastHit hit) where T : struct, ISupportMappable
    {
        JQuaternion r = rotation;
        JVector p = position, o = origin, d = direction;
        hit = default;
        // A ray that starts inside a shape does not hit it.
        if (!NarrowPhase.RayCast(shape, r, p, o, d, out var lambda, out var normal) || lambda <= 0 || lambda > maxDistance)
            return false;
        hit = new RaycastHit { Collider = collider, Distance = lambda, Point = origin + direction * lambda, Normal = normal };
        return true;
    }

    /// <summary>Sweeps <paramref name="query"/> along a unit direction; an initial overlap is a hit at distance 0 with its push-out normal.</summary>
    public static bool Sweep<T>(in T shape, Quaternion rotation, Vector3 position, in QueryCapsule query, Vector3 direction, float maxDistance,
        Collider collider, out RaycastHit hit) where T : struct, ISupportMappable
    {
        hit = default;
        var capsule = new CapsuleSupport(query.Radius, query.HalfSegment);
        JQuaternion ra = rotation, rb = query.Orientation;
        JVector pa = position, pb = query.Center;
        // Sweeping shapes that already overlap is the narrow phase's slowest case; a yes/no test first is cheap.
        if (NarrowPhase.Overlap(shape, capsule, ra, rb, pa, pb) && Overlap(shape, rotation, position, query, collider, out hit))
            return true;
        if (maxDistance > 0 && direction != Vector3.Zero)
        {
            JVector sweepB = direction * maxDistance, zero = JVector.Zero;
            if (!NarrowPhase.Sweep(shape, capsule, ra, rb, pa, pb, zero, sweepB, out var pointA, out _, out var normal, out var lambda))
                return false;
            if (lambda > 1)
                return false;
            if (lambda > 0 && ((Vector3)normal).LengthSquared() > 0.5f)
            {
                hit = new RaycastHit { Collider = collider, Distance = lambda * maxDistance, Point = pointA, Normal = normal };
                return true;
            }
            // Touching within the narrow phase's tolerance: a contact at distance 0 with the separating normal.
            if (!NarrowPhase.Collision(shape, capsule, ra, rb, pa, pb, out var contact, out _, out var separating, out _))
                return false;
            hit = new RaycastHit { Collider = collider, Distance = 0, Point = contact, Normal = separating };
            return true;
        }
        return false;
    }

    public static bool Touches<T>(in T shape, Quaternion rotation, Vector3 position, in QueryCapsule query) where T : struct, ISupportMappable
    {
        var capsule = new CapsuleSupport(query.Radius, query.HalfSegment);
        JQuaternion ra = rotation, rb = query.Orientation;
        JVector pa = position, pb = query.Center;
        return NarrowPhase.Overlap(shape, capsule, ra, rb, pa, pb);
    }

    public static bool Overlap<T>(in T shape, Quaternion rotation, Vector3 position, in QueryCapsule query, Collider collider, out RaycastHit hit)
        where T : struct, ISupportMappable
    {
        hit = default;
        var capsule = new CapsuleSupport(query.Radius, query.HalfSegment);
        JQuaternion ra = rotation, rb = query.Orientation;
        JVector pa = position, pb = query.Center;
        if (!NarrowPhase.Collision(shape, capsule, ra, rb, pa, pb, out var pointA, out _, out var normal, out var penetration) || penetration < 0)
            return false;
        hit = new RaycastHit { Collider = collider, Distance = 0, Point = pointA, Normal = normal, Penetration = penetration };
        return true;
    }
}
