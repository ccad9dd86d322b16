using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>The moving shape of a cast or overlap query: a capsule between two sphere centres (a sphere when they coincide).</summary>
public readonly record struct QueryCapsule(Vector3 Point1, Vector3 Point2, float Radius)
{
    public static QueryCapsule Sphere(Vector3 center, float radius) => new(center, center, radius);

    public Vector3 Center => (Point1 + Point2) * 0.5f;
    public float HalfSegment => Vector3.Distance(Point1, Point2) * 0.5f;

    /// <summary>Rotation that takes local y onto the segment.</summary>
    public Quaternion Orientation
    {
        get
        {
            var axis = Point2 - Point1;
            var len = axis.Length();
            if (len < 1e-6f)
                return Quaternion.Identity;
            axis /= len;
            var dot = axis.Y;
            if (dot > 0.99999f)
                return Quaternion.Identity;
            if (dot < -0.99999f)
                return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            var cross = Vector3.Cross(Vector3.UnitY, axis);
            return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
        }
    }

    public Aabb Bounds => new Aabb(Vector3.Min(Point1, Point2), Vector3.Max(Point1, Point2)).Inflate(Radius);

    public Aabb SweptBounds(Vector3 motion)
    {
        var b = Bounds;
        return b.Encapsulate(new Aabb(b.Min + motion, b.Max + motion));
    }

    public QueryCapsule Translated(Vector3 offset) => new(Point1 + offset, Point2 + offset, Radius);

    /// <summary>The same capsule expressed in a frame with the given inverse pose.</summary>
    internal QueryCapsule ToLocal(Quaternion inverseRotation, Vector3 origin) =>
        new(Vector3.Transform(Point1 - origin, inverseRotation), Vector3.Transform(Point2 - origin, inverseRotation), Radius);
}
