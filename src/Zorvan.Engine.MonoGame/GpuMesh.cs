using Microsoft.Xna.Framework.Graphics;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// A mesh in video memory; empty meshes have no buffers and draw nothing. Skinned meshes carry bone weights, and say
/// how many of each vertex's four can weigh anything (1, 2 or 4), so the skinned effect blends no more bones than needed.
/// </summary>
internal sealed class GpuMesh(VertexBuffer? vertices, IndexBuffer? indices, int triangles, bool skinned = false, int weightsPerVertex = 4) : IDisposable
{
    public VertexBuffer? Vertices { get; } = vertices;
    public IndexBuffer? Indices { get; } = indices;
    public int Triangles { get; } = triangles;
    public bool Skinned { get; } = skinned;
    public int WeightsPerVertex { get; } = weightsPerVertex;

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
    }
}
