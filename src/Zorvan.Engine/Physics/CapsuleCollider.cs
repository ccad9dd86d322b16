/*
 * A capsule collider kept as a radius and a total height, from which the inner segment between the
 * cap centres is derived. Closest-point and overlap queries work on that segment in world space
 * through Geometry, while rays and sweeps from a separated start go to ConvexQuery.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>A capsule standing along its local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2;

    public CapsuleCollider(float radius = 0.5f, float height = 2)
    {
        // Sets the field directly, so the bounds update triggered by Height already sees both
        // values.
        this.radius = radius;
        Height = height;
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            UpdateBounds();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Half the distance between cap centres: height 2 and radius 0.5 give 0.5. A height below
    /// twice the radius clamps to 0, leaving a sphere whose real height is the diameter, not the
    /// height set.
    /// </summary>
    private float HalfSegment => MathF.Max(height * 0.5f - radius, 0);

    protected override Aabb LocalBounds => new(Center - new Vector3(radius, HalfSegment + radius, radius), Center + new Vector3(radius, HalfSegment + radius, radius));

    /// <summary>World-space centres of the two cap spheres.</summary>
    public QueryCapsule WorldShape
    {
        get
        {
            var up = Vector3.Transform(Vector3.UnitY, Rotation) * HalfSegment;
            return new QueryCapsule(WorldCenter - up, WorldCenter + up, radius);
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var shape = WorldShape;
        var onAxis = Geometry.ClosestPointOnSegment(point, shape.Point1, shape.Point2);
        var offset = point - onAxis;
        var distance = offset.Length();
        // A point within the radius is returned unchanged, which also keeps a point on the axis,
        // at distance 0, out of the division.
        return distance <= radius ? point : onAxis + offset * (radius / distance);
    }

    /// <summary>
    /// Uses the same world capsule as the other queries, so it follows the current pose and size.
    /// </summary>
    internal override QueryCapsule? MovingShape => WorldShape;

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        ConvexQuery.Raycast(new CapsuleSupport(radius, HalfSegment), Rotation, WorldCenter, origin, direction, maxDistance, this, out hit);

    /// <summary>
    /// Overlap runs first, so a query that already overlaps reports that contact; the convex sweep
    /// runs only when it finds none, and then overwrites the hit.
    /// </summary>
    internal override bool Sweep(in QueryCapsule query, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Overlap(query, out hit) || ConvexQuery.Sweep(new CapsuleSupport(radius, HalfSegment), Rotation, WorldCenter, query, direction, maxDistance, this, out hit);

    /// <summary>
    /// Both shapes are segments with a radius, so the contact needs no support shape.
    /// </summary>
    internal override bool Overlap(in QueryCapsule query, out RaycastHit hit)
    {
        var shape = WorldShape;
        return Geometry.RoundOverlap(shape.Point1, shape.Point2, radius, query, this, out hit);
    }
}
