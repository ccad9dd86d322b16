using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// A rectangle of a texture (in pixels, origin top-left), with a pivot and nine-slice borders for UI images.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, PixelRect rect, Vector2 pivot = default, SpriteBorder border = default, string name = "")
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 ||
            rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {rect} is outside the {texture.Width}x{texture.Height} texture.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot == default ? new Vector2(0.5f, 0.5f) : pivot;
        Border = border;
        Name = name;
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite FromTexture(Texture texture, string name = "") =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), name: name);

    public Texture Texture { get; }
    public PixelRect Rect { get; }

    /// <summary>0..1 within the rect; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    public SpriteBorder Border { get; }
    public string Name { get; }

    /// <summary>
    /// Pixels a sliced image draws beyond its rectangle on every side: a panel's shadow margin, so that the rectangle
    /// is the panel's body and layouts line up with what is seen.
    /// </summary>
    public float Outset { get; init; }

    /// <summary>The rect in texture coordinates (0..1, v down).</summary>
    public UvRect Uv => new(
        Rect.X / (float)Texture.Width, Rect.Y / (float)Texture.Height,
        (Rect.X + Rect.Width) / (float)Texture.Width, (Rect.Y + Rect.Height) / (float)Texture.Height);
}

/// <summary>An integer rectangle in pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Nine-slice borders in pixels: the edges that keep their size when the sprite is stretched.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom);

/// <summary>A rectangle of texture coordinates, 0..1 with v growing down.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static UvRect Full => new(0f, 0f, 1f, 1f);
}
