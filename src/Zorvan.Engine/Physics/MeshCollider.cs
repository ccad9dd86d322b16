/*
 * Answers closest-point, ray, sweep and overlap queries against a triangle mesh. Each query moves
 * its input into the mesh's own frame with the inverse rotation, tests the stored triangles there,
 * and turns the result back to world space. Raycast and Sweep first ask Mesh.Query for triangles
 * near the path and share the candidates buffer for its answer, so two of them must not run at
 * once on one collider. Overlap is a sweep of no length.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>A static triangle mesh (tracks, ramps); both faces of each triangle collide.</summary>
public sealed class MeshCollider : Collider
{
    private int[] candidates = new int[64];

    public MeshCollider(TriangleMesh mesh)
    {
        Mesh = mesh;
        UpdateBounds();
    }

    public TriangleMesh Mesh { get; private set; }

    internal void SetMesh(TriangleMesh mesh)
    {
        Mesh = mesh;
        UpdateBounds();
    }

    /// <summary>
    /// Mesh is null until the constructor body assigns it, so a read before that gets a default
    /// box.
    /// </summary>
    protected override Aabb LocalBounds => Mesh == null ? default : new Aabb(Mesh.Bounds.Min + Center, Mesh.Bounds.Max + Center);

    private Vector3 Origin => WorldCenter;

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var local = Vector3.Transform(point - Origin, Quaternion.Conjugate(Rotation));
        var best = local;
        var bestDistance = float.MaxValue;
        // Visits every triangle without Mesh.Query, so the cost grows with the mesh; with no
        // triangles the point itself comes back.
        for (var i = 0; i < Mesh.TriangleCount; i++)
        {
            Mesh.GetTriangle(i, out var a, out var b, out var c);
            var p = Geometry.ClosestPointOnTriangle(local, a, b, c);
            var d = Vector3.DistanceSquared(p, local);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return Origin + Vector3.Transform(best, Rotation);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var inverse = Quaternion.Conjugate(Rotation);
        var o = Vector3.Transform(origin - Origin, inverse);
        var d = Vector3.Transform(direction, inverse);
        // Encloses the whole ray segment. maxDistance must be finite, since infinity times a zero
        // direction component is NaN; PhysicsWorld.RaycastAll passes 1e6 in place of infinity.
        var box = new Aabb(Vector3.Min(o, o + d * maxDistance), Vector3.Max(o, o + d * maxDistance));
        var count = Mesh.Query(box, ref candidates);
        var best = maxDistance;
        var found = -1;
        for (var i = 0; i < count; i++)
        {
            Mesh.GetTriangle(candidates[i], out var a, out var b, out var c);
            if (Geometry.RayTriangle(o, d, a, b, c, out var t) && t <= best)
            {
                best = t;
                found = candidates[i];
            }
        }
        if (found < 0)
            return false;
        Mesh.GetTriangle(found, out var ta, out var tb, out var tc);
        var normal = Vector3.Normalize(Vector3.Cross(tb - ta, tc - ta));
        // The winding may face either way, so the normal is flipped to point against the ray.
        if (Vector3.Dot(normal, d) > 0)
            normal = -normal;
        hit = new RaycastHit { Collider = this, Distance = best, Point = origin + direction * best, Normal = Vector3.Transform(normal, Rotation) };
        return true;
    }

    internal override bool Sweep(in QueryCapsule query, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var inverse = Quaternion.Conjugate(Rotation);
        var local = query.ToLocal(inverse, Origin);
        var d = Vector3.Transform(direction, inverse);
        var count = Mesh.Query(local.SweptBounds(d * maxDistance).Inflate(1e-3f), ref candidates);
        // The default hit has Distance 0, which a candidate with positive travel could not beat,
        // so this flag lets the first one in.
        var found = false;
        var deepest = -1f;
        var motion = d * maxDistance;
        var reach = local.Radius + 1e-3f;
        for (var i = 0; i < count; i++)
        {
            Mesh.GetTriangle(candidates[i], out var a, out var b, out var c);
            // The narrow phase is costly: skip triangles whose plane the swept capsule stays clear of.
            var n = Mesh.Normal(candidates[i]);
            if (n == Vector3.Zero)
                continue;
            var d1 = Vector3.Dot(local.Point1 - a, n);
            var d2 = Vector3.Dot(local.Point2 - a, n);
            var dm = Vector3.Dot(motion, n);
            // Lowest and highest signed plane distance of both segment ends, before and after the
            // motion. With radius 0.5 (reach 0.501), ends at 2 and 3 and dm -1 give low 1, so the
            // triangle is skipped; dm -2 gives low 0 and it is tested.
            var low = MathF.Min(MathF.Min(d1, d2), MathF.Min(d1 + dm, d2 + dm));
            var high = MathF.Max(MathF.Max(d1, d2), MathF.Max(d1 + dm, d2 + dm));
            if (low > reach || high < -reach)
                continue;
            if (!CapsuleTriangle.Sweep(local, d, maxDistance, a, b, c, n, out var travel, out var point, out var normal, out var penetration))
                continue;
            var candidate = new RaycastHit { Collider = this, Distance = travel, Point = point, Normal = normal, Penetration = penetration };
            // Nearest hit first; among starting overlaps, the deepest one.
            var better = !found || candidate.Distance < hit.Distance
                || candidate.Distance == 0 && hit.Distance == 0 && candidate.Penetration > deepest;
            if (better)
            {
                hit = candidate;
                deepest = candidate.Penetration;
                found = true;
            }
        }
        if (found)
        {
            // Only the winner is converted to world space. Distance and Penetration stay as they
            // are, because rotation and translation keep lengths.
            hit.Point = Origin + Vector3.Transform(hit.Point, Rotation);
            hit.Normal = Vector3.Transform(hit.Normal, Rotation);
        }
        return found;
    }

    internal override bool Overlap(in QueryCapsule query, out RaycastHit hit) => Sweep(query, Vector3.Zero, 0, out hit);
}
