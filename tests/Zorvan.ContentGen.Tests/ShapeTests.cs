/*
 * Checks the triangle geometry of the basic shapes, each looked up by name in Make and run through
 * both theories. One compares the winding of each face with its normals and sums the enclosed
 * volume; the other rejects faces without area.
 */
using System.Numerics;
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Tests;

public sealed class ShapeTests
{
    /// <summary>
    /// Each name here needs an arm in Make, or its test cases throw ArgumentException.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "sphere", "dome", "capsule", "cylinder", "cone", "torus", "box", "sharp box", "star", "heart", "prism", "mirrored capsule", "squashed sphere" };

    /// <summary>
    /// The mirrored capsule and the squashed sphere (y scaled by -0.5) are reflections, which
    /// reverse winding; they pass only if the triangles are turned back.
    /// </summary>
    private static MeshShape Make(string name) => name switch
    {
        "sphere" => Shapes.Sphere(),
        "dome" => Shapes.Dome(),
        "capsule" => Shapes.Capsule(0.2f, 1f),
        "cylinder" => Shapes.Cylinder(10, 1f, 0.6f),
        "cone" => Shapes.Cone(),
        "torus" => Shapes.Torus(),
        "box" => Shapes.Box(),
        "sharp box" => Shapes.Box(0),
        "star" => Shapes.Star(),
        "heart" => Shapes.Heart(),
        "prism" => Shapes.Prism([new(0.1f, 1f), new(-0.45f, 0.05f), new(-0.05f, 0.05f), new(-0.2f, -1f), new(0.45f, 0.15f), new(0.05f, 0.15f)], 0.2f),
        "mirrored capsule" => Place.Limb(new Vector3(0.1f, 0.2f, 0), new Vector3(0.4f, -0.1f, 0.1f), 0.05f).Mirrored(),
        "squashed sphere" => Shapes.Sphere().Placed(Vector3.One, new Vector3(1, -0.5f, 2)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_face_winds_counter_clockwise_seen_from_outside(string name)
    {
        var shape = Make(name);
        var volume = 0f;
        for (var i = 0; i < shape.Indices.Length; i += 3)
        {
            var a = shape.Positions[shape.Indices[i]];
            var b = shape.Positions[shape.Indices[i + 1]];
            var c = shape.Positions[shape.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Signed volume of the tetrahedron from the origin to the face: corners (1,0,0),
            // (0,1,0), (0,0,1) add 1/6. Faces turned towards the origin subtract, so the sum over
            // a closed surface does not depend on where the shape stands.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6;
            // A face with almost no area has no dependable direction to compare, so only its
            // volume counts here.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // Only the sign of the dot product matters, so the corner normals are summed without
            // being normalised.
            var smooth = shape.Normals[shape.Indices[i]] + shape.Normals[shape.Indices[i + 1]] + shape.Normals[shape.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, smooth) > 0, $"{name}: face {i / 3} winds against its normals");
        }
        // A closed surface wound counter-clockwise from outside encloses a positive volume.
        Assert.True(volume > 0, $"{name}: encloses {volume}");
        Assert.All(shape.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    // Every triangle costs vertex and set-up work when drawn, so none may be a sliver of no area (a sphere's poles made
    // one in every quad around them).
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void No_face_is_without_area(string name)
    {
        var shape = Make(name);
        for (var i = 0; i < shape.Indices.Length; i += 3)
        {
            var a = shape.Positions[shape.Indices[i]];
            var b = shape.Positions[shape.Indices[i + 1]];
            var c = shape.Positions[shape.Indices[i + 2]];
            // The cross product is twice the area long, and its square is compared: legs of 0.01
            // at a right angle give 1e-8 and pass.
            Assert.True(Vector3.Cross(b - a, c - a).LengthSquared() > 1e-12f, $"{name}: face {i / 3} has no area");
        }
    }
}
