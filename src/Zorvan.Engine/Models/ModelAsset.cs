using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Models;

/// <summary>
/// A loaded model: its node tree, meshes, materials, textures, skins and animation clips, shared by every instance.
/// <see cref="Instantiate"/> builds the tree as objects under one root object named after the model, so a bone is a
/// transform found by name and clips address nodes by their path from that root.
/// </summary>
public sealed class ModelAsset
{
    public ModelAsset(string name, IReadOnlyList<ModelNode> nodes, IReadOnlyList<int> roots, IReadOnlyList<ModelMesh> meshes,
        IReadOnlyList<ModelSkin> skins, IReadOnlyList<Texture> textures, IReadOnlyList<AnimationClip> clips)
    {
        Name = name;
        Nodes = nodes;
        Roots = roots;
        Meshes = meshes;
        Skins = skins;
        Textures = textures;
        Clips = clips;
    }

    public string Name { get; }
    public IReadOnlyList<ModelNode> Nodes { get; }

    /// <summary>The nodes directly under the model's root object.</summary>
    public IReadOnlyList<int> Roots { get; }

    public IReadOnlyList<ModelMesh> Meshes { get; }
    public IReadOnlyList<ModelSkin> Skins { get; }
    public IReadOnlyList<Texture> Textures { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }

    public AnimationClip? FindClip(string name)
    {
        foreach (var clip in Clips)
            if (string.Equals(clip.Name, name, StringComparison.Ordinal)) return clip;
        return null;
    }

    /// <summary>The first node of that name, or null.</summary>
    public ModelNode? FindNode(string name)
    {
        foreach (var node in Nodes)
            if (string.Equals(node.Name, name, StringComparison.Ordinal)) return node;
        return null;
    }

    /// <summary>Builds a new object tree of the model: one object a node, under a root carrying <see cref="ModelInstance"/>.</summary>
    public GameObject Instantiate(EngineHost host, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = new GameObject(host, Name, typeof(ModelInstance));
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        var transforms = new Transform[Nodes.Count];
        foreach (var index in Roots) Build(host, index, root.Transform, transforms);
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Mesh >= 0 && transforms[i] is { } transform) AddRenderer(Nodes[i], transform, transforms);
        }
        root.GetComponent<ModelInstance>()!.Attach(this, transforms);
        return root;
    }

    private void Build(EngineHost host, int index, Transform parent, Transform[] transforms)
    {
        var node = Nodes[index];
        var gameObject = new GameObject(host, node.Name);
        var transform = gameObject.Transform;
        transform.SetParent(parent, worldPositionStays: false);
        transform.SetLocalPositionAndRotation(node.LocalPosition, node.LocalRotation);
        transform.LocalScale = node.LocalScale;
        transforms[index] = transform;
        foreach (var child in node.Children) Build(host, child, transform, transforms);
    }

    private void AddRenderer(ModelNode node, Transform transform, Transform[] transforms)
    {
        var modelMesh = Meshes[node.Mesh];
        var materials = modelMesh.Materials.ToArray();
        if (node.Skin >= 0 && modelMesh.Mesh.IsSkinned)
        {
            var skin = Skins[node.Skin];
            var renderer = transform.GameObject.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = modelMesh.Mesh;
            renderer.Materials = materials;
            renderer.Bones = skin.Joints.Select(j => (Transform?)transforms[j]).ToArray();
            renderer.BoneNames = skin.Joints.Select(j => Nodes[j].Name).ToArray();
            renderer.RootBone = skin.SkeletonRoot >= 0 ? transforms[skin.SkeletonRoot] : null;
            return;
        }
        transform.GameObject.AddComponent<MeshFilter>().Mesh = modelMesh.Mesh;
        transform.GameObject.AddComponent<MeshRenderer>().Materials = materials;
    }
}
