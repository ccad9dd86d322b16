/*
 * Answers physics queries for a sphere around WorldCenter. Rays and sweeps hand a SphereSupport to
 * ConvexQuery, while overlaps go to Geometry.RoundOverlap with the sphere as a segment whose ends
 * coincide. MovingShape is never null here, so a PhysicsBody accepts this collider.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public SphereCollider(float radius = 0.5f) => Radius = radius;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            UpdateBounds();
        }
    }

    protected override Aabb LocalBounds => new(Center - new Vector3(radius), Center + new Vector3(radius));

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var offset = point - WorldCenter;
        var distance = offset.Length();
        // A point inside comes back unchanged. With radius 0.5, an offset of length 2 is scaled by
        // 0.25 onto the surface.
        return distance <= radius ? point : WorldCenter + offset * (radius / distance);
    }

    internal override QueryCapsule? MovingShape => QueryCapsule.Sphere(WorldCenter, radius);

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        ConvexQuery.Raycast(new SphereSupport(radius), Rotation, WorldCenter, origin, direction, maxDistance, this, out hit);

    /// <summary>
    /// A starting overlap is reported first and ends the query; ConvexQuery.Sweep runs only for
    /// separated shapes.
    /// </summary>
    internal override bool Sweep(in QueryCapsule query, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Overlap(query, out hit) || ConvexQuery.Sweep(new SphereSupport(radius), Rotation, WorldCenter, query, direction, maxDistance, this, out hit);

    internal override bool Overlap(in QueryCapsule query, out RaycastHit hit) =>
        Geometry.RoundOverlap(WorldCenter, WorldCenter, radius, query, this, out hit);
}
