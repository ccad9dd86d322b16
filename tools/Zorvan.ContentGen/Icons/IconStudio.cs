using System.Numerics;
using SkiaSharp;
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Icons;

/// <summary>
/// Renders a model into a square icon the way a thumbnail is shot: a three-quarter view from above the model's
/// front, key light from the upper left, a soft rim, a dark outline, a blob shadow and a soft round backdrop.
/// </summary>
public static class IconStudio
{
    public const int Size = 128;
    private const int Supersample = 3;

    /// <summary>How the camera looks at the model: turn around it and height above it, in degrees.</summary>
    /// <summary>
    /// How the camera looks at the model: turn around it and height above it in degrees, the free margin, and the
    /// share of the model's height (from the top) framed: below 1 gives a portrait, without the floor shadow.
    /// </summary>
    public readonly record struct View(float Yaw, float Pitch, float Margin, float Framed = 1f);

    public static readonly View ThreeQuarter = new(28f, 16f, 0.12f);

    public static readonly View Portrait = new(24f, 8f, 0.08f, 0.56f);

    public static byte[] Render(Model model, uint backdrop, View view = default) => Render(new Outfit(model), backdrop, view);

    public static byte[] Render(Outfit outfit, uint backdrop, View view = default, Func<ModelNode, Matrix4x4>? pose = null, float fixedFrame = 0f)
    {
        if (view == default)
        {
            view = ThreeQuarter;
        }
        var triangles = SceneTriangles.Of(outfit, pose);
        if (triangles.Count == 0)
        {
            throw new InvalidOperationException($"Model '{outfit.Body.Name}' has nothing to draw.");
        }
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var t in triangles)
        {
            foreach (var v in new[] { t.A, t.B, t.C })
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
        }
        var centre = (lo + hi) / 2;
        var radius = MathF.Max(0.05f, (hi - lo).Length() / 2);
        var yaw = view.Yaw * MathF.PI / 180f;
        var pitch = view.Pitch * MathF.PI / 180f;
        var toEye = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var eye = centre + toEye * radius * 4f;
        var viewMatrix = Matrix4x4.CreateLookAt(eye, centre, Vector3.UnitY);
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.55f));

        // Project once to find the screen bounds, then fit them into the square with the margin.
        var projected = triangles.Select(t => (t, a: Project(t.A), b: Project(t.B), c: Project(t.C))).ToList();
        Vector3 Project(Vector3 p)
        {
            var v = Vector3.Transform(p, viewMatrix);
            var d = -v.Z;
            return new Vector3(v.X / d, v.Y / d, d);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var framedFloor = hi.Y - (hi.Y - lo.Y) * view.Framed;
        foreach (var (t, a, b, c) in projected)
        {
            if (MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y)) < framedFloor)
            {
                continue;
            }
            foreach (var p in new[] { a, b, c })
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        var canvasSize = Size * Supersample;
        var usable = canvasSize * (1 - 2 * view.Margin);
        var scale = usable / MathF.Max(max.X - min.X, max.Y - min.Y);
        var mid = (min + max) / 2;
        if (fixedFrame > 0)
        {
            // Frames of a clip share one framing (a box of that height about the body's bind centre) so motion shows.
            var bind = Vector3.Transform(new Vector3(0, fixedFrame * 0.42f, 0), viewMatrix);
            mid = new Vector2(bind.X / -bind.Z, bind.Y / -bind.Z);
            scale = usable / (fixedFrame / -bind.Z);
        }
        // Leave a little more room below for the shadow.
        var offset = new Vector2(canvasSize / 2f, canvasSize / 2f - canvasSize * 0.02f);
        Vector3 Screen(Vector3 p) => new(offset.X + (p.X - mid.X) * scale, offset.Y - (p.Y - mid.Y) * scale, p.Z);

        var raster = new Rasterizer(canvasSize, canvasSize);
        foreach (var (t, a, b, c) in projected)
        {
            var towardEye = Vector3.Normalize(eye - (t.A + t.B + t.C) / 3);
            var facing = Vector3.Dot(t.Normal, towardEye);
            if (facing <= 0)
            {
                continue;
            }
            var colour = new Vector3(t.Paint.Color.X, t.Paint.Color.Y, t.Paint.Color.Z);
            var diffuse = MathF.Max(0, Vector3.Dot(t.Normal, light));
            var rim = MathF.Pow(1 - facing, 3) * 0.22f;
            var shine = t.Paint.Roughness < 0.5f ? MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-light, t.Normal), towardEye)), 24) * 0.45f : 0f;
            var lit = colour * (0.5f + 0.58f * diffuse) + new Vector3(rim + shine) + t.Paint.Emissive * 0.5f;
            raster.Fill(Screen(a), Screen(b), Screen(c), Vector3.Min(lit, Vector3.One));
        }
        raster.Outline(Supersample + 1, new Vector3(0.16f, 0.13f, 0.2f));
        return Compose(raster, backdrop, shadow: view.Framed >= 1f);
    }

    private static byte[] Compose(Rasterizer raster, uint backdrop, bool shadow)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var colour = new SKColor((byte)(backdrop >> 16), (byte)(backdrop >> 8), (byte)backdrop);
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(Size * 0.42f, Size * 0.36f), Size * 0.62f,
                [Lighten(colour, 0.55f), colour], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(new SKRect(2, 2, Size - 2, Size - 2), 22, 22, paint);
        }
        if (shadow)
        {
            using var blob = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 46) };
            blob.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
            canvas.DrawOval(new SKRect(Size * 0.24f, Size * 0.84f, Size * 0.76f, Size * 0.95f), blob);
        }
        var modelInfo = new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var image = SKImage.FromPixelCopy(modelInfo, raster.Pixels))
        {
            canvas.DrawImage(image, new SKRect(0, 0, Size, Size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKColor Lighten(SKColor c, float amount) => new(
        (byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount), (byte)(c.Blue + (255 - c.Blue) * amount));
}
