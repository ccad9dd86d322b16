using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Meshes for the primitive shapes, centred on the origin with Y up. Sizes follow the usual engine units: a box and a
/// sphere fit in a unit cube, a capsule and a cylinder are 1 wide and 2 tall.
/// </summary>
public static class PrimitiveMeshes
{
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // Each face: its normal and the two in-plane axes scaled to the half size.
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, new(0, 0, -h.Z), new(0, h.Y, 0)),
            (-Vector3.UnitX, new(0, 0, h.Z), new(0, h.Y, 0)),
            (Vector3.UnitY, new(h.X, 0, 0), new(0, 0, -h.Z)),
            (-Vector3.UnitY, new(h.X, 0, 0), new(0, 0, h.Z)),
            (Vector3.UnitZ, new(h.X, 0, 0), new(0, h.Y, 0)),
            (-Vector3.UnitZ, new(-h.X, 0, 0), new(0, h.Y, 0)),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            b.AddFlatQuad(c - u - v, c + u - v, c + u + v, c - u + v, n);
        }
        return b.Build("Box");
    }

    /// <summary>A flat square in the XZ plane facing +Y, split into a grid so lighting varies across it.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions));
        var b = new MeshBuilder();
        var stride = subdivisions + 1;
        for (var z = 0; z <= subdivisions; z++)
        for (var x = 0; x <= subdivisions; x++)
        {
            float u = x / (float)subdivisions, v = z / (float)subdivisions;
            b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        }
        for (var z = 0; z < subdivisions; z++)
        for (var x = 0; x < subdivisions; x++)
        {
            var i = z * stride + x;
            b.AddQuad(i, i + 1, i + stride + 1, i + stride);
        }
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        Capsule(radius, radius * 2f, segments, rings, "Sphere");

    /// <summary>Two hemispheres joined by a cylinder; <paramref name="height"/> is the full height, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16) =>
        Capsule(radius, height, segments, rings, "Capsule");

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new MeshBuilder();
        var half = height * 0.5f;
        AddSide(b, segments, radius, radius, -half, half);
        AddDisc(b, segments, radius, half, Vector3.UnitY);
        AddDisc(b, segments, radius, -half, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>A cone with its apex up and its base at the bottom of a box of the given height.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new MeshBuilder();
        var half = height * 0.5f;
        AddSide(b, segments, radius, 0f, -half, half);
        AddDisc(b, segments, radius, -half, -Vector3.UnitY);
        return b.Build("Cone");
    }

    /// <summary>A ramp in a box of the given size: low along the -Z edge, rising to full height at +Z.</summary>
    public static Mesh Wedge(Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 lowLeft = new(-h.X, -h.Y, -h.Z), lowRight = new(h.X, -h.Y, -h.Z);
        Vector3 backLeft = new(-h.X, -h.Y, h.Z), backRight = new(h.X, -h.Y, h.Z);
        Vector3 topLeft = new(-h.X, h.Y, h.Z), topRight = new(h.X, h.Y, h.Z);
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        var b = new MeshBuilder();
        b.AddFlatQuad(lowLeft, lowRight, backRight, backLeft, -Vector3.UnitY);
        b.AddFlatQuad(backLeft, backRight, topRight, topLeft, Vector3.UnitZ);
        b.AddFlatQuad(lowLeft, lowRight, topRight, topLeft, slope);
        b.AddFlatTriangle(lowLeft, backLeft, topLeft, -Vector3.UnitX);
        b.AddFlatTriangle(lowRight, backRight, topRight, Vector3.UnitX);
        return b.Build("Wedge");
    }

    private static Mesh Capsule(float radius, float height, int segments, int rings, string name)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings));
        if (height < radius * 2f) throw new ArgumentOutOfRangeException(nameof(height), "A capsule is at least as tall as it is wide.");
        var offset = height * 0.5f - radius;
        // An even number of rings puts the seam between the hemispheres on a ring, where the cylinder part goes.
        var halfRings = (rings + 1) / 2;
        var b = new MeshBuilder();
        var rows = 0;
        for (var hemisphere = 0; hemisphere < 2; hemisphere++)
        for (var r = 0; r <= halfRings; r++)
        {
            // Polar angle from the top pole: the upper hemisphere covers 0..90 degrees, the lower 90..180.
            var polar = (hemisphere * halfRings + r) * MathF.PI / (2 * halfRings);
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            var shift = hemisphere == 0 ? offset : -offset;
            for (var s = 0; s <= segments; s++)
            {
                var angle = s * MathF.Tau / segments;
                var normal = new Vector3(ring * MathF.Cos(angle), y, -ring * MathF.Sin(angle));
                var position = normal * radius + new Vector3(0, shift, 0);
                var v = (height * 0.5f - position.Y) / height;
                b.AddVertex(position, normal, new Vector2(s / (float)segments, v));
            }
            rows++;
        }
        var stride = segments + 1;
        for (var row = 0; row < rows - 1; row++)
        for (var s = 0; s < segments; s++)
        {
            var i = row * stride + s;
            b.AddQuad(i, i + 1, i + stride + 1, i + stride);
        }
        return b.Build(name);
    }

    /// <summary>The curved side of a cylinder or cone from radius <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    private static void AddSide(MeshBuilder b, int segments, float bottom, float top, float y0, float y1)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        // The side leans in by the change in radius over the height; its normal leans up by the same ratio.
        var lean = (bottom - top) / (y1 - y0);
        var first = b.VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var angle = s * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(angle), 0, -MathF.Sin(angle));
            var normal = dir + new Vector3(0, lean, 0);
            var u = s / (float)segments;
            b.AddVertex(dir * bottom + new Vector3(0, y0, 0), normal, new Vector2(u, 1));
            // A cone's apex gets one vertex per segment, with that segment's normal, so shading stays smooth.
            var apexAngle = (s + 0.5f) * MathF.Tau / segments;
            var topNormal = top > 0f ? normal : new Vector3(MathF.Cos(apexAngle), lean, -MathF.Sin(apexAngle));
            b.AddVertex(dir * top + new Vector3(0, y1, 0), topNormal, new Vector2(u, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = first + s * 2;
            b.AddTriangle(i, i + 2, i + 1);
            b.AddTriangle(i + 1, i + 2, i + 3);
        }
    }

    private static void AddDisc(MeshBuilder b, int segments, float radius, float y, Vector3 normal)
    {
        var center = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var angle = s * MathF.Tau / segments;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            b.AddVertex(new Vector3(cos * radius, y, -sin * radius), normal, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }
        for (var s = 0; s < segments; s++) b.AddTriangle(center, first + s, first + s + 1);
    }
}
