using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>
/// One image's radial fill as a texture: the sprite's pixels (or white) with the part outside the sweep made
/// transparent. UI quads are rectangles, so a sweep cannot be cut from geometry. Each image keeps its own texture and
/// redraws it in place when the quantised amount changes: a running gauge then allocates nothing, and the memory held
/// is one texture per filled image rather than one per amount seen.
/// </summary>
internal sealed class RadialFillTexture
{
    private const int Steps = 120;
    private const int PlainSize = 64;
    private Texture? texture;
    private Key drawn;

    public Texture Get(Sprite? sprite, float amount, bool clockwise)
    {
        var step = (int)MathF.Round(Math.Clamp(amount, 0f, 1f) * Steps);
        var key = new Key(sprite?.Texture, sprite?.Rect ?? default, sprite?.Texture.Version ?? 0, step, clockwise);
        if (this.texture is not null && key == drawn)
        {
            return this.texture;
        }

        var width = sprite?.Rect.Width ?? PlainSize;
        var height = sprite?.Rect.Height ?? PlainSize;
        if (this.texture is null || this.texture.Width != width || this.texture.Height != height)
        {
            this.texture = new Texture(width, height, "radial fill");
        }

        Draw(this.texture, sprite, step / (float)Steps, clockwise);
        drawn = key;
        return this.texture;
    }

    private static void Draw(Texture texture, Sprite? sprite, float amount, bool clockwise)
    {
        var width = texture.Width;
        var height = texture.Height;
        var pixels = texture.PixelsForWriting;
        pixels.Clear();
        var source = sprite is null ? ReadOnlySpan<byte>.Empty : sprite.Texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Angle from straight up, growing in the sweep direction, in turns (0..1).
                var dx = x + 0.5f - width / 2f;
                var dy = height / 2f - (y + 0.5f);
                var turns = MathF.Atan2(clockwise ? dx : -dx, dy) / (2 * MathF.PI);
                if (turns < 0)
                {
                    turns += 1;
                }

                if (turns >= amount)
                {
                    continue;
                }

                var i = (y * width + x) * 4;
                if (sprite is null)
                {
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255;
                }
                else
                {
                    var j = (((sprite.Rect.Y + y) * sprite.Texture.Width) + sprite.Rect.X + x) * 4;
                    source.Slice(j, 4).CopyTo(pixels.Slice(i, 4));
                }
            }
        }

        texture.MarkChanged();
    }

    private readonly record struct Key(Texture? Texture, PixelRect Rect, int Version, int Step, bool Clockwise);
}
