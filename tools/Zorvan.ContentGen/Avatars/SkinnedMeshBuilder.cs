using System.Numerics;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Rig;

namespace Zorvan.ContentGen.Avatars;

/// <summary>Places shapes in a bone's own space on a skeleton and binds their vertices to it.</summary>
public sealed class SkinnedMeshBuilder(Skeleton skeleton)
{
    public Skeleton Skeleton { get; } = skeleton;

    public MeshSet Mesh { get; } = new();

    /// <summary>A shape given in <paramref name="bone"/>'s space, wholly following that bone.</summary>
    public SkinnedMeshBuilder On(string bone, MeshShape shape, Paint paint)
    {
        Mesh.Add(shape.Transformed(Skeleton.WorldMatrix(bone)), paint, Binding.Rigid(Skeleton.IndexOf(bone)));
        return this;
    }

    /// <summary>A shape given in <paramref name="from"/>'s space that bends from that bone into <paramref name="to"/>.</summary>
    public SkinnedMeshBuilder Between(string from, string to, MeshShape shape, Paint paint)
    {
        var placed = shape.Transformed(Skeleton.WorldMatrix(from));
        Mesh.Add(placed, paint, Binding.Blend(Skeleton.IndexOf(from), Skeleton.IndexOf(to), Skeleton.WorldPosition(from), Skeleton.WorldPosition(to)));
        return this;
    }

    /// <summary>The same shape on a bone and, mirrored across x, on its right-hand twin.</summary>
    public SkinnedMeshBuilder Pair(string leftBone, string rightBone, MeshShape leftShape, Paint paint) =>
        On(leftBone, leftShape, paint).On(rightBone, leftShape.Mirrored(), paint);

    public SkinnedMeshBuilder PairBetween(string leftFrom, string leftTo, string rightFrom, string rightTo, MeshShape leftShape, Paint paint) =>
        Between(leftFrom, leftTo, leftShape, paint).Between(rightFrom, rightTo, leftShape.Mirrored(), paint);

    /// <summary>Wraps the mesh as a model whose root holds the skeleton and one skinned node.</summary>
    public Model ToModel(string name, string meshNodeName)
    {
        var model = new Model(name);
        model.Joints = Skeleton.Build(model.Root);
        model.SkinnedNode = model.Root.AddMesh(meshNodeName, Mesh);
        return model;
    }
}
