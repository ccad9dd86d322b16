using SkiaSharp;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Draws a single line of plain text into a <see cref="Texture"/> with one font, for labels and status lines.
/// No shaping or fallback between scripts: text that needs them belongs to the UI text system.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private readonly SKTypeface typeface;

    private TextRasterizer(SKTypeface typeface) => this.typeface = typeface;

    /// <summary>The font in the file; the system's default font when the file is missing or unreadable.</summary>
    public static TextRasterizer FromFile(string fontPath)
    {
        var typeface = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : null;
        return new TextRasterizer(typeface ?? SKTypeface.Default);
    }

    /// <summary>True when the requested font file could not be used.</summary>
    public bool UsesDefaultFont => ReferenceEquals(this.typeface, SKTypeface.Default);

    /// <summary>
    /// Rasterises <paramref name="text"/> at <paramref name="pixelSize"/> in white, so a quad's colour tints it.
    /// Pass the texture of an earlier call to reuse it; it is resized and its version bumped.
    /// </summary>
    public Texture Rasterize(string text, float pixelSize, Texture? reuse = null)
    {
        if (pixelSize <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelSize));
        using var font = new SKFont(this.typeface, pixelSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var metrics = font.Metrics;
        var width = Math.Max(1, (int)MathF.Ceiling(font.MeasureText(text)) + 2);
        var height = Math.Max(1, (int)MathF.Ceiling(metrics.Descent - metrics.Ascent) + 2);

        var texture = reuse ?? new Texture(width, height, text);
        if (texture.Width != width || texture.Height != height) texture.Resize(width, height);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(text, 1f, 1f - metrics.Ascent, SKTextAlign.Left, font, paint);
        }
        texture.SetPixels(bitmap.GetPixelSpan());
        texture.Name = text;
        return texture;
    }

    public void Dispose()
    {
        if (!UsesDefaultFont) this.typeface.Dispose();
    }
}
