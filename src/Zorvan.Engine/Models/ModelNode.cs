using System.Numerics;

namespace Zorvan.Engine.Models;

/// <summary>
/// One node of a model: a named transform at a local placement, optionally drawing a mesh (skinned when
/// <see cref="Skin"/> is set). <see cref="Parent"/> and <see cref="Children"/> are indices into the model's node list.
/// </summary>
public sealed class ModelNode
{
    public required string Name { get; init; }
    public int Parent { get; init; } = -1;
    public IReadOnlyList<int> Children { get; init; } = [];
    public Vector3 LocalPosition { get; init; }
    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;
    public Vector3 LocalScale { get; init; } = Vector3.One;

    /// <summary>Index into <see cref="ModelAsset.Meshes"/>, or -1.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>Index into <see cref="ModelAsset.Skins"/>, or -1.</summary>
    public int Skin { get; init; } = -1;

    /// <summary>The node's path from the model's root object: the names from the top node down, joined by '/'.</summary>
    public required string Path { get; init; }

    public override string ToString() => Path;
}
