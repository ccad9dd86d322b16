using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// One submesh to draw with one material at one world placement. A skinned item carries its bone palette (mesh space to
/// world per bone, <see cref="SkinnedMeshRenderer.Palette"/>) and is drawn with an identity world matrix, and the root
/// bone of the figure it belongs to, so the figure's opaque parts are drawn one after another.
/// </summary>
public readonly record struct RenderItem(Mesh Mesh, Material Material, Matrix4x4 World, float DistanceSquared, int SubMesh = 0,
    Matrix4x4[]? Palette = null, Transform? Figure = null);
