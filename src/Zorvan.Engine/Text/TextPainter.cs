/*
 * Turns a TextLayout into an image sized for its lines, a margin and the reach of its effects.
 * Paint allocates the pixels, lets Skia draw into them through a pinned pointer and converts them
 * to straight alpha as the last step. The passes share DrawGlyphs and DrawUnderlines: without a
 * Stroke these use the text's own colours, with one they paint in a single colour and can grow the
 * shapes. Later passes cover earlier ones, so their order decides what lies on top.
 */
using Zorvan.Engine.Rendering;
using SkiaSharp;

namespace Zorvan.Engine.Text;

/// <summary>
/// Draws a laid-out text into a straight-alpha RGBA image with Skia, glyph by glyph as HarfBuzz placed them: the
/// underlay first, then the outline, then the glyphs themselves.
/// </summary>
public static class TextPainter
{
    /// <summary>Neither side of a text image exceeds this; what lies beyond is clipped.</summary>
    public const int MaxImageSide = 2048;

    public static TextImage Paint(TextLayout layout) => Paint(layout, new TextEffects());

    public static TextImage Paint(TextLayout layout, in TextEffects effects)
    {
        if (layout.Glyphs.Count == 0 && layout.Underlines.Count == 0)
        {
            return TextImage.Empty;
        }

        // Room around the line boxes for overhanging strokes: italics, marks stacked above the ascent.
        var margin = Math.Max(2f, layout.FontSize * 0.35f) + effects.Reach;
        var bounds = layout.InkBounds;
        // Rounding down to whole pixels keeps the glyphs' fractional positions intact in the
        // image. At font size 20 with an outline of 3 the margin is 7 + 3 = 10, so bounds starting
        // at 0.5 give a left edge of -10.
        var left = MathF.Floor(bounds.X - margin);
        var top = MathF.Floor(bounds.Y - margin);
        // At least one pixel and at most MaxImageSide; a larger text loses its right and bottom
        // parts, as the image starts at left and top.
        var width = (int)Math.Clamp(MathF.Ceiling(bounds.Right + margin - left), 1, MaxImageSide);
        var height = (int)Math.Clamp(MathF.Ceiling(bounds.Bottom + margin - top), 1, MaxImageSide);
        var pixels = new byte[width * height * 4];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var bitmap = new SKBitmap())
        {
            // Skia writes to this array through a raw address, so the garbage collector must not
            // move it while the canvas is in use. The canvas is disposed at the end of the try
            // block, before the handle is freed.
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
                using var canvas = new SKCanvas(bitmap);
                canvas.Clear(SKColors.Transparent);
                // Maps layout coordinates to the image, so the drawing routines can use glyph
                // positions as they are.
                canvas.Translate(-left, -top);
                if (effects.HasUnderlay)
                {
                    DrawUnderlay(canvas, layout, effects);
                }

                if (effects.HasOutline)
                {
                    var outline = new Stroke(effects.OutlineColor, effects.SafeOutline);
                    DrawGlyphs(canvas, layout.Glyphs, outline);
                    DrawUnderlines(canvas, layout.Underlines, outline);
                }

                DrawGlyphs(canvas, layout.Glyphs, null);
                DrawUnderlines(canvas, layout.Underlines, null);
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

    // The outlined shape in one colour, moved and blurred; drawn into a layer so overlapping glyphs do not darken it twice.
    private static void DrawUnderlay(SKCanvas canvas, TextLayout layout, in TextEffects effects)
    {
        var offset = effects.SafeOffset;
        using var layer = new SKPaint();
        // Recolours whatever the layer holds and keeps only its coverage, which is why the shape
        // is drawn in plain white. The colour is opaque here because the layer's own alpha applies
        // the opacity, once for the whole shape.
        layer.ColorFilter = SKColorFilter.CreateBlendMode(ToSkColor(effects.UnderlayColor with { A = 1f }), SKBlendMode.SrcIn);
        if (effects.SafeSoftness > 0f)
        {
            layer.ImageFilter = SKImageFilter.CreateBlur(effects.SafeSoftness, effects.SafeSoftness);
        }

        layer.Color = SKColors.White.WithAlpha((byte)Math.Round(Math.Clamp(effects.UnderlayColor.A, 0f, 1f) * 255f));
        canvas.SaveLayer(layer);
        // The shift belongs to the saved layer state, so Restore both draws the layer and undoes
        // the shift for the passes that follow.
        canvas.Translate(offset.X, offset.Y);
        var solid = new Stroke(Color.White, effects.HasOutline ? effects.SafeOutline : 0f);
        DrawGlyphs(canvas, layout.Glyphs, solid);
        DrawUnderlines(canvas, layout.Underlines, solid);
        canvas.Restore();
    }

    /// <summary>Paints every glyph in its own colour, or all in <paramref name="stroke"/>'s colour (grown by its width when above zero).</summary>
    private static void DrawGlyphs(SKCanvas canvas, IReadOnlyList<LaidOutGlyph> glyphs, Stroke? stroke)
    {
        using var paint = new SKPaint { IsAntialias = true };
        ApplyStroke(paint, stroke);
        var start = 0;
        while (start < glyphs.Count)
        {
            var first = glyphs[start];
            var end = start + 1;
            // Collects neighbours with the same font, size and colour to draw them in one call;
            // glyphs without a font form groups of their own.
            while (end < glyphs.Count && ReferenceEquals(glyphs[end].Face, first.Face) && glyphs[end].Size == first.Size && glyphs[end].Color == first.Color)
            {
                end++;
            }

            paint.Color = ToSkColor(stroke?.Color ?? first.Color);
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

    /// <summary>
    /// Positions are already absolute in the layout, so the blob is drawn at 0, 0. Glyph ids are
    /// narrowed to the 16 bits Skia takes.
    /// </summary>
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
        // The paint is shared with the other glyphs of the pass, so its style is put back after
        // the box is drawn.
        var (style, width) = (paint.Style, paint.StrokeWidth);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = stroke;
        canvas.DrawRect(rect, paint);
        (paint.Style, paint.StrokeWidth) = (style, width);
    }

    private static void DrawUnderlines(SKCanvas canvas, IReadOnlyList<TextUnderline> underlines, Stroke? stroke)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        ApplyStroke(paint, stroke);
        foreach (var line in underlines)
        {
            paint.Color = ToSkColor(stroke?.Color ?? line.Color);
            canvas.DrawRect(SKRect.Create(line.X, line.Y, line.Width, line.Thickness), paint);
        }
    }

    // A stroke of twice the width, centred on the glyph's edge, reaches the width past it; the fill covers the inner half.
    private static void ApplyStroke(SKPaint paint, Stroke? stroke)
    {
        // Null and a width of zero both leave the paint's fill style alone. A width of 3 sets a
        // stroke of 6, and round joins keep sharp corners from growing spikes.
        if (stroke is { Width: > 0f } grown)
        {
            paint.Style = SKPaintStyle.StrokeAndFill;
            paint.StrokeWidth = grown.Width * 2f;
            paint.StrokeJoin = SKStrokeJoin.Round;
        }
    }

    /// <summary>
    /// One colour for a whole pass and how far to grow the shapes; a width of 0 recolours without
    /// growing, as for an underlay without an outline.
    /// </summary>
    private readonly record struct Stroke(Color Color, float Width);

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
            // Alpha 0 would divide by zero, and at 255 both forms are equal.
            if (a is 0 or 255)
            {
                continue;
            }

            // Adding half the alpha rounds to nearest: 64 at alpha 128 gives (16320 + 64) / 128 =
            // 128. The cap keeps a channel above its alpha from wrapping round in the byte cast.
            pixels[i] = (byte)Math.Min(255, (pixels[i] * 255 + a / 2) / a);
            pixels[i + 1] = (byte)Math.Min(255, (pixels[i + 1] * 255 + a / 2) / a);
            pixels[i + 2] = (byte)Math.Min(255, (pixels[i + 2] * 255 + a / 2) / a);
        }
    }
}
