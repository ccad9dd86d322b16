/*
 * Checks what Mesh.SetData promises: gaps filled in on success, and an exception with the mesh
 * left as it was on bad input. The SetData tests share one triangle in the XY plane, whose edges
 * (1, 0, 0) and (0, 1, 0) cross to give the +Z normal expected. The last test covers Bounds alone.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class MeshTests
{
    private static readonly Vector3[] Triangle = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

    [Fact]
    public void Setting_data_bumps_the_version_and_fills_missing_normals_and_uvs()
    {
        var mesh = new Mesh("tri");
        var before = mesh.Version;

        mesh.SetData(Triangle, [], [], [0, 1, 2]);

        Assert.True(mesh.Version > before);
        Assert.Equal(3, mesh.Uvs.Length);
        foreach (var n in mesh.Normals) Assert.Equal(Vector3.UnitZ, n);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
    }

    /// <summary>
    /// The rows are a count that is no multiple of three, an index equal to the vertex count, and a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Bad_indices_are_refused_and_leave_the_mesh_unchanged(int[] indices)
    {
        var mesh = new Mesh();
        mesh.SetData(Triangle, [], [], [0, 1, 2]);
        var version = mesh.Version;

        Assert.Throws<ArgumentException>(() => mesh.SetData(Triangle, [], [], indices));

        Assert.Equal(version, mesh.Version);
        Assert.Equal(3, mesh.Indices.Length);
    }

    [Fact]
    public void Mismatched_normal_count_is_refused() =>
        Assert.Throws<ArgumentException>(() => new Mesh().SetData(Triangle, [Vector3.UnitZ], [], [0, 1, 2]));

    [Fact]
    public void Transformed_bounds_grow_to_fit_a_rotated_box()
    {
        var unit = Bounds.FromCenterSize(Vector3.Zero, Vector3.One);
        var turned = unit.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, 0));

        Assert.Equal(5f, turned.Center.X, 4);
        // A unit square turned 45 degrees spans its diagonal, so X grows from 1 to about 1.4142,
        // while Y, the turning axis, stays 1.
        Assert.Equal(MathF.Sqrt(2f), turned.Size.X, 4);
        Assert.Equal(1f, turned.Size.Y, 4);
    }
}
