/*
 * A box collider with its own rotation, described by full edge lengths. ClosestPoint is solved
 * here by clamping in the box's frame, while the ray, sweep, touch and overlap queries pass the
 * half-size, rotation and world centre to ConvexQuery.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>
    /// Assigns through the property so that the bounds are updated as well.
    /// </summary>
    public BoxCollider(Vector3 size) => Size = size;

    public BoxCollider() : this(Vector3.One) { }

    /// <summary>Full edge lengths in the collider's own frame.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            // Store first: LocalBounds reads this field through Half, so updating earlier would
            // use the old size.
            size = value;
            UpdateBounds();
        }
    }

    private Vector3 Half => size * 0.5f;

    protected override Aabb LocalBounds => new(Center - Half, Center + Half);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        // The conjugate undoes the rotation only for a unit quaternion.
        var inverse = Quaternion.Conjugate(Rotation);
        var local = Vector3.Transform(point - WorldCenter, inverse);
        // With size 2 on each axis, local (3, 0.5, 0) becomes (1, 0.5, 0). A point inside is not
        // moved to the surface; it comes back as itself, apart from rounding.
        var clamped = Vector3.Clamp(local, -Half, Half);
        return WorldCenter + Vector3.Transform(clamped, Rotation);
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        ConvexQuery.Raycast(new BoxSupport(Half), Rotation, WorldCenter, origin, direction, maxDistance, this, out hit);

    internal override bool Sweep(in QueryCapsule query, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        ConvexQuery.Sweep(new BoxSupport(Half), Rotation, WorldCenter, query, direction, maxDistance, this, out hit);

    internal override bool Touches(in QueryCapsule query) =>
        ConvexQuery.Touches(new BoxSupport(Half), Rotation, WorldCenter, query);

    internal override bool Overlap(in QueryCapsule query, out RaycastHit hit) =>
        ConvexQuery.Overlap(new BoxSupport(Half), Rotation, WorldCenter, query, this, out hit);
}
