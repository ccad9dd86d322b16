namespace Zorvan.Engine.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen, shown by UI images (character previews and the like). Its
/// pixels live only on the backend's side; <see cref="Version"/> grows with every size change, so the backend makes
/// its target again.
/// </summary>
public sealed class RenderTexture : IVersioned
{
    public RenderTexture(int width, int height, string name = "")
    {
        Validate(width, height);
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Version { get; private set; } = 1;

    public ScreenSize Size => new(Width, Height);

    public void Resize(int width, int height)
    {
        Validate(width, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    private static void Validate(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > Texture.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is not drawable.");
    }
}
