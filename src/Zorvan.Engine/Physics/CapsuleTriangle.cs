using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// Exact capsule-against-triangle queries in closed form. The distance between a translating segment and a triangle
/// is convex in time, so Newton steps from the start reach the first contact without overshooting, and a distance
/// that does not fall means the capsule never gets closer.
/// </summary>
internal static class CapsuleTriangle
{
    private const float Tolerance = 1e-4f;

    /// <summary>Closest points between segment pq and triangle abc; returns their distance.</summary>
    public static float Distance(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 normal, out Vector3 onSegment, out Vector3 onTriangle)
    {
        // A segment that crosses the triangle touches it.
        var dp = Vector3.Dot(p - a, normal);
        var dq = Vector3.Dot(q - a, normal);
        if (dp * dq <= 0 && dp != dq)
        {
            var crossing = p + (q - p) * (dp / (dp - dq));
            var onFace = Geometry.ClosestPointOnTriangle(crossing, a, b, c);
            if (Vector3.DistanceSquared(onFace, crossing) < 1e-12f)
            {
                onSegment = onTriangle = crossing;
                return 0;
            }
        }
        var best = float.MaxValue;
        onSegment = p;
        onTriangle = a;
        Consider(p, Geometry.ClosestPointOnTriangle(p, a, b, c), ref best, ref onSegment, ref onTriangle);
        Consider(q, Geometry.ClosestPointOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        Edge(p, q, a, b, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, b, c, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, c, a, ref best, ref onSegment, ref onTriangle);
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Sweeps the capsule along a unit direction. A capsule that starts overlapping reports distance 0 with its
    /// penetration and the normal that pushes it out; a hit otherwise reports the travel to first contact.
    /// </summary>
    public static bool Sweep(in QueryCapsule query, Vector3 direction, float maxDistance, Vector3 a, Vector3 b, Vector3 c, Vector3 faceNormal,
        out float distance, out Vector3 point, out Vector3 normal, out float penetration)
    {
        var motion = direction * maxDistance;
        var t = 0f;
        penetration = 0;
        for (var iteration = 0; iteration < 24; iteration++)
        {
            var offset = motion * t;
            var gap = Distance(query.Point1 + offset, query.Point2 + offset, a, b, c, faceNormal, out var onSegment, out var onTriangle);
            var separation = gap - query.Radius;
            var away = onSegment - onTriangle;
            normal = gap > 1e-6f ? away / gap : FaceTowards(faceNormal, query.Center + offset - a);
            point = onTriangle;
            if (separation <= Tolerance)
            {
                distance = t * maxDistance;
                if (iteration == 0 && separation < -Tolerance)
                    penetration = -separation;
                return true;
            }
            var closing = Vector3.Dot(motion, normal);
            if (closing >= -1e-9f || maxDistance <= 0)
                break;
            t -= separation / closing;
            if (t > 1)
                break;
        }
        distance = 0;
        point = normal = Vector3.Zero;
        return false;
    }

    private static Vector3 FaceTowards(Vector3 faceNormal, Vector3 fromTriangle) =>
        Vector3.Dot(faceNormal, fromTriangle) >= 0 ? faceNormal : -faceNormal;

    private static void Consider(Vector3 onSegment, Vector3 onTriangle, ref float best, ref Vector3 bestSegment, ref Vector3 bestTriangle)
    {
        var d = Vector3.DistanceSquared(onSegment, onTriangle);
        if (d >= best)
            return;
        best = d;
        bestSegment = onSegment;
        bestTriangle = onTriangle;
    }

    private static void Edge(Vector3 p, Vector3 q, Vector3 e1, Vector3 e2, ref float best, ref Vector3 bestSegment, ref Vector3 bestTriangle)
    {
        Geometry.ClosestPointsOfSegments(p, q, e1, e2, out var onSegment, out var onEdge);
        Consider(onSegment, onEdge, ref best, ref bestSegment, ref bestTriangle);
    }
}
