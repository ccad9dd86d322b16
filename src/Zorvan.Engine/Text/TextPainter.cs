using Zorvan.Engine.Rendering;
using SkiaSharp;

namespace Zorvan.Engine.Text;

/// <summary>Draws a laid-out text into a straight-alpha RGBA image with Skia, glyph by glyph as HarfBuzz placed them.</summary>
public static class TextPainter
{
    /// <summary>Neither side of a text image exceeds this; what lies beyond is clipped.</summary>
    public const int MaxImageSide = 2048;

    public static TextImage Paint(TextLayout layout)
    {
        if (layout.Glyphs.Count == 0 && layout.Underlines.Count == 0)
        {
            return TextImage.Empty;
        }

        // Room around the line boxes for overhanging strokes: italics, marks stacked above the ascent.
        var margin = Math.Max(2f, layout.FontSize * 0.35f);
        var bounds = layout.InkBounds;
        var left = MathF.Floor(bounds.X - margin);
        var top = MathF.Floor(bounds.Y - margin);
        var width = (int)Math.Clamp(MathF.Ceiling(bounds.Right + margin - left), 1, MaxImageSide);
        var height = (int)Math.Clamp(MathF.Ceiling(bounds.Bottom + margin - top), 1, MaxImageSide);
        var pixels = new byte[width * height * 4];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var bitmap = new SKBitmap())
        {
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
                using var canvas = new SKCanvas(bitmap);
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-left, -top);
                DrawGlyphs(canvas, layout.Glyphs);
                DrawUnderlines(canvas, layout.Underlines);
                canvas.Flush();
            }
            finally
            {
                handle.Free();
            }
        }

        Unpremultiply(pixels);
        return new TextImage(width, height, left, top, pixels);
    }

    private static void DrawGlyphs(SKCanvas canvas, IReadOnlyList<LaidOutGlyph> glyphs)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var start = 0;
        while (start < glyphs.Count)
        {
            var first = glyphs[start];
            var end = start + 1;
            while (end < glyphs.Count && ReferenceEquals(glyphs[end].Face, first.Face) && glyphs[end].Size == first.Size && glyphs[end].Color == first.Color)
            {
                end++;
            }

            paint.Color = ToSkColor(first.Color);
            if (first.Face is null)
            {
                for (var i = start; i < end; i++)
                {
                    DrawReplacementBox(canvas, glyphs[i], paint);
                }
            }
            else
            {
                DrawRun(canvas, glyphs, start, end, first.Face, first.Size, paint);
            }

            start = end;
        }
    }

    private static void DrawRun(SKCanvas canvas, IReadOnlyList<LaidOutGlyph> glyphs, int start, int end, FontFace face, float size, SKPaint paint)
    {
        using var font = face.CreateSkFont(size);
        using var builder = new SKTextBlobBuilder();
        var run = builder.AllocatePositionedRun(font, end - start);
        var ids = new ushort[end - start];
        var positions = new SKPoint[end - start];
        for (var i = start; i < end; i++)
        {
            ids[i - start] = (ushort)glyphs[i].GlyphId;
            positions[i - start] = new SKPoint(glyphs[i].X, glyphs[i].Y);
        }

        run.SetGlyphs(ids);
        run.SetPositions(positions);
        using var blob = builder.Build();
        if (blob is not null)
        {
            canvas.DrawText(blob, 0, 0, paint);
        }
    }

    // A visible box where no font has the character, so missing glyphs are seen and reported, not silently dropped.
    private static void DrawReplacementBox(SKCanvas canvas, LaidOutGlyph glyph, SKPaint paint)
    {
        var stroke = Math.Max(1f, glyph.Size / 16f);
        var boxWidth = glyph.Advance - glyph.Size * 0.12f;
        var boxHeight = glyph.Size * 0.7f;
        var rect = SKRect.Create(glyph.X + glyph.Size * 0.06f, glyph.Y - boxHeight, Math.Max(boxWidth, stroke * 2), boxHeight);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = stroke;
        canvas.DrawRect(rect, paint);
        paint.Style = SKPaintStyle.Fill;
    }

    private static void DrawUnderlines(SKCanvas canvas, IReadOnlyList<TextUnderline> underlines)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        foreach (var line in underlines)
        {
            paint.Color = ToSkColor(line.Color);
            canvas.DrawRect(SKRect.Create(line.X, line.Y, line.Width, line.Thickness), paint);
        }
    }

    private static SKColor ToSkColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    // Skia draws premultiplied; textures hold straight alpha.
    private static void Unpremultiply(byte[] pixels)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a is 0 or 255)
            {
                continue;
            }

            pixels[i] = (byte)Math.Min(255, (pixels[i] * 255 + a / 2) / a);
            pixels[i + 1] = (byte)Math.Min(255, (pixels[i + 1] * 255 + a / 2) / a);
            pixels[i + 2] = (byte)Math.Min(255, (pixels[i + 2] * 255 + a / 2) / a);
        }
    }
}
