using SkiaSharp;
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Props;

/// <summary>
/// The roller belt's picture: rubber with raised ribs across it, light on a darker ground, so the belt's scroll is
/// plain to see. The ribs run along the picture's v axis: a scroll in u moves them across the belt.
/// </summary>
public static class BeltTexture
{
    public const int Size = 64;
    private const int Ribs = 4;

    /// <summary>One repeat of the picture over this many model units of belt.</summary>
    public const float TileSize = 0.6f;

    public static PaintTexture Create() => new("roller_belt_ribs", Render(), TileSize);

    public static byte[] Render()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var period = Size / Ribs;
        for (var x = 0; x < Size; x++)
        {
            // Each rib: a bright crest with a soft shoulder and a dark groove behind it.
            var phase = x % period / (float)period;
            var shade = phase switch
            {
                < 0.25f => 1f,
                < 0.4f => 0.8f,
                < 0.5f => 0.38f,
                _ => 0.55f,
            };
            for (var y = 0; y < Size; y++)
            {
                // A faint grain along the ribs, the same on every run.
                var grain = ((x * 7 + y * 13) % 5) * 0.012f;
                var level = (byte)Math.Clamp((int)MathF.Round((shade - grain) * 255f), 0, 255);
                bitmap.SetPixel(x, y, new SKColor(level, level, level, 255));
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
