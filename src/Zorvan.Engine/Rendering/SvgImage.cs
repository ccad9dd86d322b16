using SkiaSharp;
using Svg.Skia;

namespace Zorvan.Engine.Rendering;

/// <summary>Draws an SVG document into a texture at the size its root element gives, or scaled to fit a bound.</summary>
public static class SvgImage
{
    /// <summary>No side of a drawn SVG exceeds this; a larger document is scaled down to fit.</summary>
    public const int MaxSide = 1024;

    /// <summary>Throws <see cref="FormatException"/>, naming <paramref name="name"/>, for a document that is not SVG or draws nothing.</summary>
    public static Texture Rasterize(string svg, string name)
    {
        ArgumentNullException.ThrowIfNull(svg);
        using var document = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = document.FromSvg(svg);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new FormatException($"'{name}' is not a readable SVG document: {exception.Message}", exception);
        }

        var bounds = picture?.CullRect ?? SKRect.Empty;
        if (picture is null || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height) || bounds.Width < 1 || bounds.Height < 1)
        {
            throw new FormatException($"'{name}' is not an SVG document with a width and a height.");
        }

        var scale = Math.Min(1f, MaxSide / Math.Max(bounds.Width, bounds.Height));
        var width = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale));
        var height = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale));
        var texture = new Texture(width, height, name);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var bitmap = new SKBitmap(info))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }

            bitmap.GetPixelSpan().CopyTo(texture.PixelsForWriting);
        }

        texture.MarkChanged();
        return texture;
    }
}
