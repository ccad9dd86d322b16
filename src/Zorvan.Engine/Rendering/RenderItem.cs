using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>One mesh to draw with one material at one world placement.</summary>
public readonly record struct RenderItem(Mesh Mesh, Material Material, Matrix4x4 World, float DistanceSquared);
