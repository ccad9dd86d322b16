using System.Numerics;

namespace Zorvan.ContentGen.Geometry;

/// <summary>One node of a model's tree: a name, a local pose, an optional mesh, and children in order.</summary>
public sealed class ModelNode(string name)
{
    private readonly List<ModelNode> children = [];

    public string Name { get; } = name;

    public ModelNode? Parent { get; private set; }

    public IReadOnlyList<ModelNode> Children => children;

    public Vector3 Translation { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public MeshSet? Mesh { get; set; }

    public ModelNode Add(string childName, Vector3 translation = default)
    {
        var child = new ModelNode(childName) { Translation = translation, Parent = this };
        children.Add(child);
        return child;
    }

    public ModelNode AddMesh(string childName, MeshSet mesh, Vector3 translation = default)
    {
        var child = Add(childName, translation);
        child.Mesh = mesh;
        return child;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);

    /// <summary>The node's matrix in the model's space (the root's parent space).</summary>
    public Matrix4x4 ModelMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.ModelMatrix;

    /// <summary>This node and all below it, a node before its children, children in order.</summary>
    public IEnumerable<ModelNode> DepthFirst()
    {
        yield return this;
        foreach (var child in children)
        {
            foreach (var node in child.DepthFirst())
            {
                yield return node;
            }
        }
    }

    public ModelNode Find(string nodeName) =>
        DepthFirst().FirstOrDefault(n => n.Name == nodeName) ?? throw new KeyNotFoundException($"No node '{nodeName}' under '{Name}'.");
}
