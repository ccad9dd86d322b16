using System.Numerics;

namespace Zorvan.ContentGen.Geometry;

/// <summary>Short forms for placing primitives: ellipsoids, capsules between two points, cones pointing a way.</summary>
public static class Place
{
    public static MeshShape Ball(Vector3 centre, Vector3 radii, Vector3 eulerDegrees = default, int segments = 12, int rings = 8) =>
        Shapes.Sphere(segments, rings).Placed(centre, radii, eulerDegrees);

    public static MeshShape Ball(Vector3 centre, float radius, int segments = 10, int rings = 7) =>
        Shapes.Sphere(segments, rings).Placed(centre, new Vector3(radius));

    /// <summary>A capsule of <paramref name="radius"/> whose ends are at <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static MeshShape Limb(Vector3 from, Vector3 to, float radius, int segments = 10) =>
        Along(Shapes.Capsule(radius, Vector3.Distance(from, to) + 2 * radius, segments), from - Vector3.Normalize(to - from) * radius, to);

    /// <summary>A shape made along +y (from y = 0 up) turned so +y runs from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    public static MeshShape Along(MeshShape alongY, Vector3 from, Vector3 to)
    {
        var direction = Vector3.Normalize(to - from);
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        var rotation = axis.LengthSquared() < 1e-8f
            ? (direction.Y > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, direction), -1, 1)));
        return alongY.Transformed(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(from));
    }

    /// <summary>A cone of base radii <paramref name="radii"/> (x, z) standing on <paramref name="from"/> and pointing to <paramref name="tip"/>.</summary>
    public static MeshShape Spike(Vector3 from, Vector3 tip, float radius, int segments = 8) =>
        Along(Shapes.Cone(segments).Transformed(Matrix4x4.CreateScale(radius, Vector3.Distance(from, tip), radius)), from, tip);

    public static MeshShape Block(Vector3 centre, Vector3 halfSize, float bevel = 0.15f, Vector3 eulerDegrees = default) =>
        Shapes.Box(bevel).Placed(centre, halfSize, eulerDegrees);

    /// <summary>A cylinder standing on <paramref name="bottom"/> with the given radius and height.</summary>
    public static MeshShape Drum(Vector3 bottom, float radius, float height, int segments = 14, float topRadius = -1) =>
        Shapes.Cylinder(segments, 1f, topRadius < 0 ? 1f : topRadius / radius).Placed(bottom, new Vector3(radius, height, radius));
}
