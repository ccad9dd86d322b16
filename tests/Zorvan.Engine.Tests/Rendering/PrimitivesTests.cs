/*
 * Checks that Primitives.Create yields a named object with its mesh and material in place, ready
 * to be drawn, and that parenting works as for other objects.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// Taking the cases from the enum means a newly added shape is tested without editing this
    /// list.
    /// </summary>
    public static TheoryData<PrimitiveShape> Shapes => new(Enum.GetValues<PrimitiveShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_makes_an_object_the_camera_draws(PrimitiveShape shape)
    {
        using var scene = new RenderScene();
        scene.AddCamera(new Vector3(0, 3, -8), Vector3.Zero);
        var material = new Material(Color.Red);

        var made = Primitives.Create(scene.Host, shape, material);
        scene.Step();

        Assert.Equal(shape.ToString(), made.Name);
        Assert.Same(material, made.GetComponent<MeshRenderer>()!.Material);
        Assert.True(made.GetComponent<MeshFilter>()!.Mesh!.TriangleCount > 0);
        // The frame is filled by the Step above, and the primitive is the sole thing in view,
        // hence one item.
        Assert.Equal(1, scene.Backend.LastFrame.Items);
    }

    [Fact]
    public void A_primitive_made_under_a_parent_keeps_its_local_placement()
    {
        using var scene = new RenderScene();
        var parent = new GameObject(scene.Host, "Racer");
        parent.Transform.Position = new Vector3(5, 0, 0);

        var nose = Primitives.Create(scene.Host, PrimitiveShape.Box, new Material(Color.White), "Nose", parent.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 0, 1);

        Assert.Same(parent.Transform, nose.Transform.Parent);
        // The parent is neither turned nor scaled, so the positions simply add: (5, 0, 0) + (0, 0,
        // 1).
        Assert.Equal(new Vector3(5, 0, 1), nose.Transform.Position);
    }
}
