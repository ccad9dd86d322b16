/*
 * Paints one panel style into a square texture and returns it as a sprite with four equal slice
 * borders. Render works out margin, corner and total size from the style, then draws shadow, body,
 * gloss and border in that order on a transparent bitmap, each layer over the one before. Nothing
 * is kept between calls, so the result depends on the style alone.
 */
using SkiaSharp;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Theming;

/// <summary>
/// Draws a panel style into a small nine-slice sprite with SkiaSharp: shadow, shaded rounded body, gloss and border.
/// The corners and the shadow margin are the slice borders, so the sprite stretches to any size without blurring them.
/// </summary>
internal static class PanelSpriteRenderer
{
    /// <summary>Pixels of flat middle between the slices; the part that stretches.</summary>
    private const int Middle = 4;

    public static Sprite Render(PanelStyle style)
    {
        var margin = 1;
        if (style.Shadow is { } shadow)
        {
            // The blur fades out over about twice its value, and the larger offset axis widens all
            // sides alike so the body stays centred. Blur 6 with offset (0, -4) gives 12 + 4 + 1 =
            // 17 pixels.
            margin = (int)MathF.Ceiling(shadow.Blur * 2f + MathF.Max(MathF.Abs(shadow.Offset.X), MathF.Abs(shadow.Offset.Y))) + 1;
        }
        var radius = (int)MathF.Ceiling(style.Radius);
        // A slice must hold the whole corner or border, plus one pixel so that no curve reaches
        // the stretched middle. Margin 17, radius 16 and border 2 give an edge of 34 and a size of
        // 72.
        var edge = margin + Math.Max(radius, (int)MathF.Ceiling(style.BorderWidth)) + 1;
        var size = edge * 2 + Middle;
        var texture = new Texture(size, size, "panel:" + style.Name);
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var body = new SKRect(margin, margin, size - margin, size - margin);
            var round = new SKRoundRect(body, style.Radius, style.Radius);
            if (style.Shadow is { } drop)
            {
                using var shadowPaint = new SKPaint
                {
                    IsAntialias = true,
                    Color = Sk(drop.Color),
                    MaskFilter = drop.Blur > 0f ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, drop.Blur) : null,
                };
                // UI y grows upwards, pixel rows downwards.
                var shadowRect = body;
                shadowRect.Offset(drop.Offset.X, -drop.Offset.Y);
                canvas.DrawRoundRect(new SKRoundRect(shadowRect, style.Radius, style.Radius), shadowPaint);
            }
            using (var fill = new SKPaint { IsAntialias = true })
            {
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                    [Sk(style.FillTop), Sk(style.FillBottom)], SKShaderTileMode.Clamp);
                canvas.DrawRoundRect(round, fill);
            }
            if (style.Gloss > 0f)
            {
                canvas.Save();
                // The gloss is a plain rectangle, so without the clip it would fill the cut-off
                // corners; Restore lifts the clip before the border is drawn.
                canvas.ClipRoundRect(round, antialias: true);
                using var gloss = new SKPaint { IsAntialias = true };
                var glossTop = new SKColor(255, 255, 255, (byte)Math.Clamp(style.Gloss * 255f, 0f, 255f));
                // Fades out over the radius plus one pixel, which ends inside the top slice, so
                // stretching the sprite does not stretch the gloss in height.
                gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Top + style.Radius + 1),
                    [glossTop, SKColors.Transparent], SKShaderTileMode.Clamp);
                canvas.DrawRect(new SKRect(body.Left, body.Top, body.Right, body.Top + style.Radius + 1), gloss);
                canvas.Restore();
            }
            if (style.BorderWidth > 0f && style.Border.A > 0f)
            {
                using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = style.BorderWidth, Color = Sk(style.Border) };
                // A stroke is centred on its path. Moving the path in by half the width puts the
                // outer side on the body's edge, and the radius shrinks with it: radius 16 and
                // width 2 draw at radius 15.
                var inset = style.BorderWidth / 2f;
                var strokeRect = new SKRect(body.Left + inset, body.Top + inset, body.Right - inset, body.Bottom - inset);
                var strokeRadius = MathF.Max(0f, style.Radius - inset);
                canvas.DrawRoundRect(new SKRoundRect(strokeRect, strokeRadius, strokeRadius), stroke);
            }
        }
        texture.SetPixels(bitmap.GetPixelSpan());
        // Outset records how far the body lies inside the sprite's edge, which is the room left
        // for the shadow.
        return new Sprite(texture, new PixelRect(0, 0, size, size), border: new SpriteBorder(edge, edge, edge, edge), name: "panel:" + style.Name)
        {
            Outset = margin,
        };
    }

    private static SKColor Sk(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new SKColor(r, g, b, a);
    }
}
