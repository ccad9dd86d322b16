using Microsoft.Xna.Framework.Graphics;

namespace Zorvan.Engine.MonoGame;

/// <summary>A mesh in video memory; empty meshes have no buffers and draw nothing. Skinned meshes carry bone weights.</summary>
internal sealed class GpuMesh(VertexBuffer? vertices, IndexBuffer? indices, int triangles, bool skinned = false) : IDisposable
{
    public VertexBuffer? Vertices { get; } = vertices;
    public IndexBuffer? Indices { get; } = indices;
    public int Triangles { get; } = triangles;
    public bool Skinned { get; } = skinned;

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
    }
}
