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
    private readonly StreamedVertices _vertices = new(device, 256);
    private VertexBuffer? _buffer;
    private Mesh? _lastMesh;
    private Vector2 _lastOffset;
    private long _lastFrame = -1;

    public VertexBuffer Scroll(Mesh mesh, Vector2 offset, long frame)
    {
        var count = mesh.VertexCount;
        if (_buffer is not null && ReferenceEquals(_lastMesh, mesh) && _lastOffset == offset && _lastFrame == frame)
            return _buffer;
        var scratch = _vertices.Begin(count);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        for (var i = 0; i < count; i++)
            scratch[i] = new VertexPositionNormalTexture(positions[i].ToXna(), normals[i].ToXna(), (uvs[i] + offset).ToXna());
        _buffer = _vertices.Upload(count);
        _lastMesh = mesh;
        _lastOffset = offset;
        _lastFrame = frame;
        return _buffer;
    }

    public void Dispose() => _vertices.Dispose();
}
