namespace Zorvan.Engine.Models;

/// <summary>
/// A skeleton binding: the nodes that act as bones, in the order the skinned meshes index them, and the node that
/// roots the skeleton. The inverse bind matrices live on the skinned meshes (<see cref="Rendering.Mesh.BindPoses"/>).
/// </summary>
public sealed record ModelSkin(string Name, IReadOnlyList<int> Joints, int SkeletonRoot);
