/*
 * Holds a box as its two extreme corners and builds new boxes from it, since the value is
 * immutable. Growing, overlap and ray tests work directly on the corners, while Transform goes
 * through centre and half-size to re-fit the box after a rotation.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>An axis-aligned bounding box.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Inverted on purpose: the first Encapsulate of a point makes both corners equal that point.
    /// Until then Extents is negative infinity, so add something before calling Transform.
    /// </summary>
    public static Aabb Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public Aabb Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Aabb Encapsulate(Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Aabb Inflate(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    /// <summary>
    /// The comparisons are inclusive, so boxes that only share a face count as intersecting.
    /// </summary>
    public bool Intersects(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>Slab test; true when the segment origin + t·direction, t in [0, maxT], touches the box.</summary>
    public bool IntersectsRay(Vector3 origin, Vector3 inverseDirection, float maxT)
    {
        // Expects the reciprocal of each direction component. These are the distances to the two
        // planes on each axis, and a negative component swaps near and far, hence the Min and Max
        // below.
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        // Entry is the latest near plane, no earlier than 0, so an origin inside the box hits at
        // once.
        var enter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0));
        var exit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxT));
        return enter <= exit;
    }

    /// <summary>The box that holds the box transformed by a rotation and translation.</summary>
    public Aabb Transform(Quaternion rotation, Vector3 translation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var c = Vector3.Transform(Center, rotation) + translation;
        var e = Extents;
        // Absolute matrix terms add up the furthest reach along each world axis: a half-size of 1
        // turned 45 degrees about y reaches 1.414 in x. Repeated transforms therefore keep
        // loosening the box.
        var world = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Aabb(c - world, c + world);
    }
}
