using SkiaSharp;

namespace Zorvan.ContentGen.Icons;

/// <summary>
/// The main menu banner's page pictures: a wide sky with rolling hills and a race track, a chequered flag, and
/// character portraits standing on the track. Drawn in code so the pictures follow the characters' own icons.
/// </summary>
public static class BannerArt
{
    public const int Width = 512;
    public const int Height = 256;

    /// <summary>One page: its id, the sky's two colours (top, horizon) and the portraits standing in it.</summary>
    public sealed record Page(string Id, uint SkyTop, uint SkyLow, uint Hills, IReadOnlyList<byte[]> Portraits);

    public static byte[] Render(Page page)
    {
        ArgumentNullException.ThrowIfNull(page);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), [Colour(page.SkyTop), Colour(page.SkyLow)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Height, sky);
        }
        using (var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE3, 0x8A, 0xE0) })
        {
            canvas.DrawCircle(Width * 0.82f, Height * 0.24f, 30, sun);
        }
        using (var hills = new SKPaint { IsAntialias = true, Color = Colour(page.Hills) })
        {
            // Rolling hills: broad ovals whose tops make the horizon.
            canvas.DrawOval(Width * 0.18f, Height * 0.86f, Width * 0.36f, Height * 0.32f, hills);
            canvas.DrawOval(Width * 0.62f, Height * 0.9f, Width * 0.42f, Height * 0.36f, hills);
            canvas.DrawRect(0, Height * 0.78f, Width, Height * 0.22f, hills);
        }
        DrawTrack(canvas);
        DrawFlag(canvas, Width * 0.08f, Height * 0.28f);
        var step = Width / (page.Portraits.Count + 1f);
        for (var i = 0; i < page.Portraits.Count; i++)
        {
            using var portrait = SKBitmap.Decode(page.Portraits[i]);
            var size = 112f;
            var x = step * (i + 1) - size / 2;
            var y = Height * 0.86f - size + (i % 2 == 0 ? 0 : -14);
            using var frame = new SKPaint { IsAntialias = true, Color = SKColors.White };
            canvas.DrawCircle(x + size / 2, y + size / 2, size / 2 + 4, frame);
            // The portrait painted through a circle: its image as a shader placed on the circle's square.
            using var image = SKImage.FromBitmap(portrait);
            var placed = SKMatrix.CreateScaleTranslation(size / portrait.Width, size / portrait.Height, x, y);
            using var face = new SKPaint { IsAntialias = true };
            face.Shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), placed);
            canvas.DrawCircle(x + size / 2, y + size / 2, size / 2, face);
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void DrawTrack(SKCanvas canvas)
    {
        using var road = new SKPaint { IsAntialias = true, Color = new SKColor(0x3A, 0x40, 0x5E), Style = SKPaintStyle.Stroke, StrokeWidth = 34 };
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        line.PathEffect = SKPathEffect.CreateDash([14, 12], 0);
        // The track sweeps across the foreground as the top of a wide oval.
        var bend = SKRect.Create(-Width * 0.2f, Height * 0.78f, Width * 1.4f, Height * 0.5f);
        canvas.DrawArc(bend, 180, 180, false, road);
        canvas.DrawArc(bend, 180, 180, false, line);
    }

    private static void DrawFlag(SKCanvas canvas, float x, float y)
    {
        using var pole = new SKPaint { IsAntialias = true, Color = new SKColor(0xE4, 0xEA, 0xF7), StrokeWidth = 4 };
        canvas.DrawLine(x, y, x, y + 86, pole);
        const int cells = 4;
        const float cell = 10;
        using var dark = new SKPaint { Color = new SKColor(0x1D, 0x25, 0x50) };
        using var light = new SKPaint { Color = SKColors.White };
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < cells; column++)
            {
                canvas.DrawRect(x + 2 + column * cell, y + row * cell, cell, cell, (row + column) % 2 == 0 ? dark : light);
            }
        }
    }

    private static SKColor Colour(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
