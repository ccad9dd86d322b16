using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>Closed-form closest-point and ray tests used where a support-map query is not needed.</summary>
internal static class Geometry
{
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f)
            return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0, 1);
        return a + ab * t;
    }

    /// <summary>Closest point of triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Möller–Trumbore; both faces count. Returns the distance along the unit direction.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-9f)
            return false;
        var inv = 1 / det;
        var tv = origin - a;
        var u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1)
            return false;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(direction, qv) * inv;
        if (v < 0 || u + v > 1)
            return false;
        distance = Vector3.Dot(e2, qv) * inv;
        return distance > 0;
    }

    /// <summary>Closest points of segments p1q1 and p2q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestPointsOfSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Overlap of two round shapes (spheres or capsules, each a segment with a radius) as a hit on the collider side:
    /// the normal pushes the query shape out of the collider. False when they are apart.
    /// </summary>
    public static bool RoundOverlap(Vector3 a1, Vector3 a2, float radiusA, in QueryCapsule query, Collider collider, out RaycastHit hit)
    {
        ClosestPointsOfSegments(a1, a2, query.Point1, query.Point2, out var onCollider, out var onQuery);
        var offset = onQuery - onCollider;
        var distance = offset.Length();
        var depth = radiusA + query.Radius - distance;
        if (depth < 0)
        {
            hit = default;
            return false;
        }
        // Coincident centres give no direction; push upward, the usual way out for things on a track.
        var normal = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        hit = new RaycastHit { Collider = collider, Distance = 0, Point = onCollider + normal * radiusA, Normal = normal, Penetration = depth };
        return true;
    }
}
