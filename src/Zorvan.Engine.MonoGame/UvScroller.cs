using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;
using Vector2 = System.Numerics.Vector2;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Draws a scrolling texture ("_Direction") without a shader of our own: the stock effects have no texture offset, so
/// the mesh's vertices are copied into one dynamic buffer with their coordinates shifted, refilled only when the mesh
/// or the offset changes. Each vertex samples at its coordinates plus the offset (the usual uv + direction × time), and
/// the wrap sampler repeats the picture.
/// </summary>
internal sealed class UvScroller(GraphicsDevice device) : IDisposable
{
    private readonly StreamedVertices vertices = new(device, 256);
    private VertexBuffer? buffer;
    private Mesh? lastMesh;
    private Vector2 lastOffset;
    private long lastFrame = -1;

    public VertexBuffer Scroll(Mesh mesh, Vector2 offset, long frame)
    {
        var count = mesh.VertexCount;
        if (this.buffer is not null && ReferenceEquals(lastMesh, mesh) && lastOffset == offset && lastFrame == frame)
            return this.buffer;
        var scratch = this.vertices.Begin(count);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        for (var i = 0; i < count; i++)
            scratch[i] = new VertexPositionNormalTexture(positions[i].ToXna(), normals[i].ToXna(), (uvs[i] + offset).ToXna());
        this.buffer = this.vertices.Upload(count);
        lastMesh = mesh;
        lastOffset = offset;
        lastFrame = frame;
        return this.buffer;
    }

    public void Dispose() => this.vertices.Dispose();
}
