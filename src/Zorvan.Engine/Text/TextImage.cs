namespace Zorvan.Engine.Text;

/// <summary>
/// A rasterised text: straight-alpha RGBA rows, top to bottom. (OffsetX, OffsetY) is where its top left lies in the
/// text box's pixels, so glyphs that overhang the box (italics, overflow) are not cut.
/// </summary>
public sealed record TextImage(int Width, int Height, float OffsetX, float OffsetY, byte[] Pixels)
{
    public static TextImage Empty { get; } = new(0, 0, 0, 0, []);

    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
