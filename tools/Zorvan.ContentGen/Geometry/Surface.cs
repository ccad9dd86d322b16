using System.Numerics;

namespace Zorvan.ContentGen.Geometry;

/// <summary>The triangles of one mesh that share one paint: a submesh. Skinned surfaces carry two joints a vertex.</summary>
public sealed class Surface(Paint paint)
{
    public Paint Paint { get; } = paint;

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    /// <summary>Per vertex: the joint indices and weights (up to four; unused ones weigh 0).</summary>
    public List<(Vector4 Joints, Vector4 Weights)> Skin { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>Texture coordinates a vertex, when they are given rather than mapped from the positions.</summary>
    public List<Vector2> Uvs { get; } = [];

    public void Add(MeshShape shape, Binding? binding)
    {
        var start = Positions.Count;
        for (var i = 0; i < shape.Positions.Length; i++)
        {
            Positions.Add(shape.Positions[i]);
            Normals.Add(shape.Normals[i]);
            if (binding is not null)
            {
                Skin.Add(binding.Weigh(shape.Positions[i]));
            }
        }
        foreach (var index in shape.Indices)
        {
            Indices.Add(start + index);
        }
    }
}
