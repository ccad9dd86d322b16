using System.Text.Json.Nodes;
using Zorvan.ContentGen.Rig;

namespace Zorvan.ContentGen.Geometry;

/// <summary>
/// A whole model as it is written to one file: its node tree under <see cref="Root"/> (the file's scene, not a node of
/// its own), at most one skinned mesh with its joints, its clips and the data the game reads from the scene's extras.
/// </summary>
public sealed class Model(string name)
{
    public string Name { get; } = name;

    public ModelNode Root { get; } = new(name);

    /// <summary>The node holding the skinned mesh, when the model has one.</summary>
    public ModelNode? SkinnedNode { get; set; }

    /// <summary>The joints of the skinned mesh in the order its vertices index them.</summary>
    public IReadOnlyList<ModelNode> Joints { get; set; } = [];

    public List<Clip> Clips { get; } = [];

    public JsonObject Extras { get; } = [];
}
