using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Testing;

/// <summary>Reading saved window frames: loading them, the average colour about a point, and colour comparisons.</summary>
public static class PictureColours
{
    /// <summary>A saved frame, read back.</summary>
    public static Texture Load(string path) => Texture.Decode(File.ReadAllBytes(path), path);

    /// <summary>The average colour of the 5 x 5 pixels about a screen point, kept inside the picture.</summary>
    public static Color Average(Texture picture, Vector3 screen) =>
        Average(picture, Math.Clamp((int)screen.X, 2, picture.Width - 3), Math.Clamp((int)screen.Y, 2, picture.Height - 3));

    public static Color Average(Texture picture, (int X, int Y) at) => Average(picture, at.X, at.Y);

    /// <summary>The average colour of the 5 x 5 pixels about (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    public static Color Average(Texture picture, int cx, int cy)
    {
        float r = 0, g = 0, b = 0;
        for (var y = cy - 2; y <= cy + 2; y++)
        {
            for (var x = cx - 2; x <= cx + 2; x++)
            {
                var c = picture.GetPixel(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        }
        return new Color(r / 25f, g / 25f, b / 25f);
    }

    /// <summary>Each channel of <paramref name="actual"/> within <paramref name="tolerance"/> of <paramref name="expected"/>'s.</summary>
    public static void AssertClose(Color expected, Color actual, float tolerance) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// How many colours (each channel in eight steps) each cover at least <paramref name="share"/> of a rectangle: a flat
    /// field and a sky count two or three, a place with trees, paths and props many more.
    /// </summary>
    public static int DistinctColours(Texture picture, int left, int top, int right, int bottom, float share = 0.004f)
    {
        var counts = new Dictionary<int, int>();
        for (var y = top; y < bottom; y += 2)
        {
            for (var x = left; x < right; x += 2)
            {
                var c = picture.GetPixel(x, y);
                var key = ((int)(c.R * 7.99f) << 6) | ((int)(c.G * 7.99f) << 3) | (int)(c.B * 7.99f);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        var total = counts.Values.Sum();
        return counts.Values.Count(n => n >= share * total);
    }

    public static float Distance(Color a, Color b) => Vector3.Distance(new Vector3(a.R, a.G, a.B), new Vector3(b.R, b.G, b.B));

    /// <summary>How far apart two colours' hues are, in degrees (lighting changes brightness, hardly hue).</summary>
    public static float HueDistance(Color a, Color b)
    {
        var d = MathF.Abs(Hue(a) - Hue(b)) % 360f;
        return d > 180f ? 360f - d : d;
    }

    public static float Saturation(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        return max <= 0 ? 0 : (max - MathF.Min(c.R, MathF.Min(c.G, c.B))) / max;
    }

    public static float Hue(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        if (d < 1e-4f)
        {
            return 0f;
        }
        var h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }

    public static Color Nearest(Color[] palette, Color seen) => palette.MinBy(p => Vector3.DistanceSquared(Chroma(p), Chroma(seen)));

    public static Vector3 Chroma(Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        var sum = v.X + v.Y + v.Z;
        return sum > 1e-4f ? v / sum : new Vector3(1f / 3f);
    }
}
