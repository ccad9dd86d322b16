using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>Whether a line of words is drawn in a box of a picture, and whether two pictures' boxes read differently.</summary>
internal static class PictureInk
{
    /// <summary>Pixels of the box around <paramref name="centre"/> that stand out from the box's average colour, as letters do on a panel.</summary>
    public static int Ink(Texture picture, (int X, int Y) centre, int halfWidth = 220, int halfHeight = 18)
    {
        var (x0, y0, x1, y1) = Box(picture, centre, halfWidth, halfHeight);
        float r = 0, g = 0, b = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            (r, g, b) = (r + c.R, g + c.G, b + c.B);
        }

        var n = Math.Max(1, (x1 - x0) * (y1 - y0));
        var mean = new Color(r / n, g / n, b / n, 1f);
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            if (Distance(picture.GetPixel(x, y), mean) > 0.35f) count++;
        }

        return count;
    }

    /// <summary>Pixels of the box around <paramref name="centre"/> that differ between the two pictures.</summary>
    public static int Changed(Texture first, Texture second, (int X, int Y) centre, int halfWidth = 220, int halfHeight = 18)
    {
        var (x0, y0, x1, y1) = Box(first, centre, halfWidth, halfHeight);
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            if (Distance(first.GetPixel(x, y), second.GetPixel(x, y)) > 0.3f) count++;
        }

        return count;
    }

    private static (int, int, int, int) Box(Texture picture, (int X, int Y) centre, int halfWidth, int halfHeight) =>
        (Math.Max(0, centre.X - halfWidth), Math.Max(0, centre.Y - halfHeight),
            Math.Min(picture.Width, centre.X + halfWidth), Math.Min(picture.Height, centre.Y + halfHeight));
}
