/*
 * Turns screen-space triangles into premultiplied RGBA pixels by testing pixel centres against
 * each triangle. Fill calls may come in any order, as the depth buffer settles overlaps, with ties
 * going to the earlier call. Outline reads coverage back from the alpha bytes and leaves depth
 * untouched, so it must follow the last Fill.
 */
using System.Numerics;

namespace Zorvan.ContentGen.Icons;

/// <summary>
/// A small software renderer: flat-shaded triangles into a colour and depth buffer, nearest surface wins, then a
/// dark outline around the silhouette. Colours are premultiplied RGBA bytes; the background stays transparent.
/// </summary>
public sealed class Rasterizer(int width, int height)
{
    /// <summary>
    /// Row by row, one entry per pixel; infinity lets the first finite depth win.
    /// </summary>
    private readonly float[] depth = Enumerable.Repeat(float.PositiveInfinity, width * height).ToArray();

    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = new byte[width * height * 4];

    /// <summary>Fills a screen-space triangle (x, y in pixels, z growing away from the eye) with one colour.</summary>
    public void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 rgb)
    {
        // Clipping to the buffer leaves an empty range, and so no loop, for a triangle wholly
        // outside it.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area: (0,0), (4,0), (0,4) gives 16. Dividing by it below cancels the
        // sign, so either winding fills.
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        // The cast truncates, so adding a half rounds: 0.5 becomes 128.
        var r = (byte)Math.Clamp(rgb.X * 255f + 0.5f, 0, 255);
        var g = (byte)Math.Clamp(rgb.Y * 255f + 0.5f, 0, 255);
        var bl = (byte)Math.Clamp(rgb.Z * 255f + 0.5f, 0, 255);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Each weight belongs to the corner opposite its edge. In the triangle above,
                // pixel (0,0) gets 0.75, 0.125 and 0.125.
                var w0 = Edge(b, c, px, py) / area;
                var w1 = Edge(c, a, px, py) / area;
                var w2 = 1 - w0 - w1;
                // Zero counts as inside, so neighbours sharing an edge leave no gap.
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * Width + x;
                if (z >= depth[i])
                {
                    continue;
                }
                depth[i] = z;
                Pixels[i * 4] = r;
                Pixels[i * 4 + 1] = g;
                Pixels[i * 4 + 2] = bl;
                Pixels[i * 4 + 3] = 255;
            }
        }
    }

    /// <summary>Paints <paramref name="rgb"/> on every empty pixel within <paramref name="radius"/> of a covered one.</summary>
    public void Outline(int radius, Vector3 rgb)
    {
        // Coverage is copied first, otherwise freshly painted outline pixels would count as
        // covered and the outline would spread.
        var covered = new bool[Width * Height];
        for (var i = 0; i < covered.Length; i++)
        {
            covered[i] = Pixels[i * 4 + 3] != 0;
        }
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (covered[y * Width + x] || !Near(covered, x, y, radius))
                {
                    continue;
                }
                var i = (y * Width + x) * 4;
                // Nothing is clamped here, so channels must lie within 0 to 1.
                Pixels[i] = (byte)(rgb.X * 255);
                Pixels[i + 1] = (byte)(rgb.Y * 255);
                Pixels[i + 2] = (byte)(rgb.Z * 255);
                Pixels[i + 3] = 255;
            }
        }
    }

    private bool Near(bool[] covered, int x, int y, int radius)
    {
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                var nx = x + dx;
                var ny = y + dy;
                // A round reach: with radius 4, offset (3,2) counts but (3,3) does not. Bounds are
                // checked before the array is read.
                if (dx * dx + dy * dy <= radius * radius && nx >= 0 && ny >= 0 && nx < Width && ny < Height && covered[ny * Width + nx])
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
