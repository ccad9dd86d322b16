using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>Objects that draw a primitive shape: a mesh filter with the shape's mesh and a mesh renderer.</summary>
public static class Primitives
{
    /// <summary>The shape's mesh at its standard size (see <see cref="PrimitiveMeshes"/>; the plane is 10 by 10).</summary>
    public static Mesh Mesh(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => PrimitiveMeshes.Box(Vector3.One),
        PrimitiveShape.Plane => PrimitiveMeshes.Plane(10f, 10f, 10),
        PrimitiveShape.Sphere => PrimitiveMeshes.Sphere(),
        PrimitiveShape.Capsule => PrimitiveMeshes.Capsule(),
        PrimitiveShape.Cylinder => PrimitiveMeshes.Cylinder(),
        PrimitiveShape.Cone => PrimitiveMeshes.Cone(),
        PrimitiveShape.Wedge => PrimitiveMeshes.Wedge(Vector3.One),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>A new object in the host's active scene (or under <paramref name="parent"/>) drawing the shape.</summary>
    public static GameObject Create(EngineHost host, PrimitiveShape shape, Material material, string? name = null, Transform? parent = null) =>
        Create(host, Mesh(shape), material, name ?? shape.ToString(), parent);

    /// <summary>A new object drawing <paramref name="mesh"/>; meshes may be shared between objects.</summary>
    public static GameObject Create(EngineHost host, Mesh mesh, Material material, string name, Transform? parent = null)
    {
        var item = new GameObject(host, name, typeof(MeshFilter), typeof(MeshRenderer));
        if (parent is not null) item.Transform.SetParent(parent, worldPositionStays: false);
        item.GetComponent<MeshFilter>()!.Mesh = mesh;
        item.GetComponent<MeshRenderer>()!.Material = material;
        return item;
    }
}
