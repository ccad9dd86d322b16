namespace Zorvan.Engine.Rendering;

/// <summary>A range of a mesh's indices, in whole triangles, drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount)
{
    public int TriangleCount => IndexCount / 3;
}
