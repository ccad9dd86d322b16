using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.MonoGame;

/// <summary>Makes the GPU render target of an engine render texture, again whenever its size changes.</summary>
internal sealed class RenderTargetUploader(GraphicsDevice device) : IGpuUploader<RenderTexture, RenderTarget2D>
{
    public RenderTarget2D Upload(RenderTexture texture, RenderTarget2D? previous)
    {
        if (previous is not null && previous.Width == texture.Width && previous.Height == texture.Height) return previous;
        previous?.Dispose();
        // Kept between passes: a camera's scene and then its canvases are drawn into it one after the other.
        return new RenderTarget2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color,
            DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
    }

    public void Release(RenderTarget2D gpu) => gpu.Dispose();
}
