using Microsoft.Xna.Framework.Graphics;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Vertices written on the CPU and streamed to the GPU: one scratch array and one dynamic vertex buffer that grow to
/// the largest mesh seen and are then reused, so refilling them each frame allocates nothing.
/// </summary>
internal sealed class StreamedVertices(GraphicsDevice device, int minimumCapacity) : IDisposable
{
    private VertexPositionNormalTexture[] _scratch = [];
    private DynamicVertexBuffer? _buffer;

    /// <summary>The scratch array to fill, at least <paramref name="count"/> long.</summary>
    public VertexPositionNormalTexture[] Begin(int count)
    {
        if (_scratch.Length < count) _scratch = new VertexPositionNormalTexture[count];
        return _scratch;
    }

    /// <summary>Uploads the first <paramref name="count"/> scratch vertices, discarding what the buffer held.</summary>
    public VertexBuffer Upload(int count)
    {
        if (_buffer is null || _buffer.VertexCount < count)
        {
            _buffer?.Dispose();
            _buffer = new DynamicVertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, Math.Max(count, minimumCapacity), BufferUsage.WriteOnly);
        }
        _buffer.SetData(_scratch, 0, count, SetDataOptions.Discard);
        return _buffer;
    }

    public void Dispose() => _buffer?.Dispose();
}
