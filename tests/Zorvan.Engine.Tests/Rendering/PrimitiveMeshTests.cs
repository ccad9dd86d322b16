/*
 * Holds each generated primitive to the same geometric rules: centred bounds of the right size,
 * arrays of matching length, unit normals and outward winding. Shapes names each case and Make
 * builds its mesh, so one theory body serves the whole set. Separate facts cover the capsule's
 * profile and the arguments that must be refused.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Each size must agree with what Make builds for that name. Sphere, capsule, cylinder and cone
    /// are made with no arguments, so their rows pin the default dimensions.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(2f, 1f, 3f) },
        { "plane", new Vector3(4f, 0f, 6f) },
        { "sphere", new Vector3(1f, 1f, 1f) },
        { "capsule", new Vector3(1f, 2f, 1f) },
        { "cylinder", new Vector3(1f, 2f, 1f) },
        { "cone", new Vector3(1f, 1f, 1f) },
        { "wedge", new Vector3(2f, 1f, 4f) },
    };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => PrimitiveMeshes.Box(new Vector3(2f, 1f, 3f)),
        "plane" => PrimitiveMeshes.Plane(4f, 6f, 3),
        "sphere" => PrimitiveMeshes.Sphere(),
        "capsule" => PrimitiveMeshes.Capsule(),
        "cylinder" => PrimitiveMeshes.Cylinder(),
        "cone" => PrimitiveMeshes.Cone(),
        "wedge" => PrimitiveMeshes.Wedge(new Vector3(2f, 1f, 4f)),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bounds_are_centred_and_match_the_requested_size(string shape, Vector3 size)
    {
        var mesh = Make(shape);

        AssertClose(Vector3.Zero, mesh.Bounds.Center);
        AssertClose(size, mesh.Bounds.Size);
        foreach (var p in mesh.Positions) Assert.True(mesh.Bounds.Contains(p, 1e-5f));
    }

    /// <summary>
    /// The size is discarded here; it is a parameter only because the shared rows carry two values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Arrays_agree_and_indices_make_whole_triangles_in_range(string shape, Vector3 _)
    {
        var mesh = Make(shape);

        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.Equal(0, mesh.Indices.Length % 3);
        foreach (var i in mesh.Indices) Assert.InRange(i, 0, mesh.VertexCount - 1);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        foreach (var uv in mesh.Uvs)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_counter_clockwise_seen_from_outside(string shape, Vector3 _)
    {
        // Every primitive is convex (the plane faces +Y), so a front face points away from any inside point, such as
        // the average of the vertices.
        var mesh = Make(shape);
        var positions = mesh.Positions;
        var inside = Vector3.Zero;
        // Dividing each vertex before adding makes the sum the average itself.
        foreach (var p in positions) inside += p / positions.Length;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        for (var t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = positions[indices[t]], b = positions[indices[t + 1]], c = positions[indices[t + 2]];
            // This cross product points towards the side from which a, b, c run counter-clockwise,
            // and has zero length when the three points lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0f, $"triangle {t / 3} is degenerate");
            // For the flat plane, the triangle's centre minus the inside point lies within the
            // surface and would give a dot product of zero, so +Y stands in for it.
            var outward = shape == "plane" ? Vector3.UnitY : (a + b + c) / 3f - inside;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {t / 3} of the {shape} faces inwards");
            // Smooth normals may lean away from the face, but by less than 90 degrees.
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(normals[indices[t + k]], face) > 0f, $"a normal of triangle {t / 3} opposes its face");
        }
    }

    [Fact]
    public void Capsule_keeps_its_radius_along_the_straight_part()
    {
        var mesh = PrimitiveMeshes.Capsule(radius: 0.5f, height: 3f);

        foreach (var p in mesh.Positions)
        {
            // With height 3 and radius 0.5, the straight part runs from y = -1 to 1, since 1.5 -
            // 0.5 = 1. Clamping finds the nearest point on that axis: the tip at y = 1.5 clamps to
            // 1, at distance 0.5.
            var centreY = Math.Clamp(p.Y, -1f, 1f);
            Assert.Equal(0.5f, Vector3.Distance(p, new Vector3(0, centreY, 0)), 4);
        }
    }

    [Fact]
    public void Shapes_refuse_sizes_they_cannot_build()
    {
        // Two caps of radius 1 already need a height of 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Capsule(radius: 1f, height: 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Cylinder(segments: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Plane(1f, 1f, 0));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
