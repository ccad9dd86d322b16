using Microsoft.Xna.Framework.Graphics;

namespace Zorvan.Engine.MonoGame;

/// <summary>A mesh in video memory; empty meshes have no buffers and draw nothing.</summary>
internal sealed class GpuMesh(VertexBuffer? vertices, IndexBuffer? indices, int triangles) : IDisposable
{
    public VertexBuffer? Vertices { get; } = vertices;
    public IndexBuffer? Indices { get; } = indices;
    public int Triangles { get; } = triangles;

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
    }
}
