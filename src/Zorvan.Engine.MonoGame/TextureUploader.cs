using Microsoft.Xna.Framework.Graphics;
using Texture = Zorvan.Engine.Rendering.Texture;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.MonoGame;

/// <summary>Copies engine textures into GPU textures, refilling the old one when the size is unchanged.</summary>
internal sealed class TextureUploader(GraphicsDevice device) : IGpuUploader<Texture, Texture2D>
{
    // SetData wants an array; keeping one means re-uploads of changing text add no garbage.
    private byte[] scratch = [];

    public Texture2D Upload(Texture texture, Texture2D? previous)
    {
        var gpu = previous;
        if (gpu is null || gpu.Width != texture.Width || gpu.Height != texture.Height)
        {
            gpu?.Dispose();
            gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        var length = texture.Pixels.Length;
        if (scratch.Length < length) scratch = new byte[length];
        texture.Pixels.CopyTo(scratch);
        gpu.SetData(scratch, 0, length);
        return gpu;
    }

    public void Release(Texture2D gpu) => gpu.Dispose();
}
