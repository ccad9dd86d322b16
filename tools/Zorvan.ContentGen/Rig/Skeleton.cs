using System.Numerics;
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Rig;

/// <summary>
/// The bones of one skeleton in depth-first order (a bone before its children), each with its bind pose. Skinned
/// meshes index joints in this order, so a part bound to the base skeleton's bone list lines up bone for bone.
/// </summary>
public sealed class Skeleton
{
    private readonly List<(string Name, string? Parent, Vector3 Translation, Vector3 Scale)> bones = [];

    public IReadOnlyList<string> Names => bones.ConvertAll(b => b.Name);

    public int Count => bones.Count;

    public Skeleton Bone(string name, string? parent, Vector3 translation, Vector3? scale = null)
    {
        if (bones.Exists(b => b.Name == name))
        {
            throw new ArgumentException($"Bone '{name}' is defined twice.", nameof(name));
        }
        if (parent is not null && !bones.Exists(b => b.Name == parent))
        {
            throw new ArgumentException($"Bone '{name}' names parent '{parent}' before it is defined.", nameof(parent));
        }
        bones.Add((name, parent, translation, scale ?? Vector3.One));
        return this;
    }

    public int IndexOf(string name)
    {
        var index = bones.FindIndex(b => b.Name == name);
        return index >= 0 ? index : throw new KeyNotFoundException($"No bone '{name}'.");
    }

    public string? ParentOf(string name) => bones[IndexOf(name)].Parent;

    public Vector3 BindTranslation(string name) => bones[IndexOf(name)].Translation;

    public Quaternion BindRotation(string name) => Quaternion.Identity;

    public Vector3 BindScale(string name) => bones[IndexOf(name)].Scale;

    /// <summary>The bone's bind position in the skeleton's space, scale of its parents applied.</summary>
    public Vector3 WorldPosition(string name) => Vector3.Transform(Vector3.Zero, WorldMatrix(name));

    public Matrix4x4 WorldMatrix(string name)
    {
        var bone = bones[IndexOf(name)];
        var local = Matrix4x4.CreateScale(bone.Scale) * Matrix4x4.CreateTranslation(bone.Translation);
        return bone.Parent is null ? local : local * WorldMatrix(bone.Parent);
    }

    /// <summary>A copy with one bone's bind scale changed (the size of a character).</summary>
    public Skeleton WithScale(string name, float scale)
    {
        var copy = new Skeleton();
        foreach (var b in bones)
        {
            copy.bones.Add(b.Name == name ? b with { Scale = new Vector3(scale) } : b);
        }
        return copy;
    }

    /// <summary>Builds the bones as nodes under <paramref name="parent"/>; returns them in skeleton order.</summary>
    public IReadOnlyList<ModelNode> Build(ModelNode parent, Func<string, ModelNode?>? existing = null)
    {
        var nodes = new Dictionary<string, ModelNode>(StringComparer.Ordinal);
        var ordered = new List<ModelNode>();
        foreach (var b in bones)
        {
            var under = b.Parent is null ? parent : nodes[b.Parent];
            var node = under.Add(b.Name, b.Translation);
            node.Scale = b.Scale;
            nodes[b.Name] = node;
            ordered.Add(node);
        }
        return ordered;
    }
}
