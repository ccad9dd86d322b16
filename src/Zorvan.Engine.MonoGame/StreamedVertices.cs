using Microsoft.Xna.Framework.Graphics;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Vertices written on the CPU and streamed to the GPU: one scratch array and one dynamic vertex buffer that grow to
/// the largest mesh seen and are then reused, so refilling them each frame allocates nothing.
/// </summary>
internal sealed class StreamedVertices(GraphicsDevice device, int minimumCapacity) : IDisposable
{
    private VertexPositionNormalTexture[] scratch = [];
    private DynamicVertexBuffer? buffer;

    /// <summary>The scratch array to fill, at least <paramref name="count"/> long.</summary>
    public VertexPositionNormalTexture[] Begin(int count)
    {
        if (this.scratch.Length < count) this.scratch = new VertexPositionNormalTexture[count];
        return this.scratch;
    }

    /// <summary>Uploads the first <paramref name="count"/> scratch vertices, discarding what the buffer held.</summary>
    public VertexBuffer Upload(int count)
    {
        if (this.buffer is null || this.buffer.VertexCount < count)
        {
            this.buffer?.Dispose();
            this.buffer = new DynamicVertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, Math.Max(count, minimumCapacity), BufferUsage.WriteOnly);
        }
        this.buffer.SetData(this.scratch, 0, count, SetDataOptions.Discard);
        return this.buffer;
    }

    public void Dispose() => this.buffer?.Dispose();
}
