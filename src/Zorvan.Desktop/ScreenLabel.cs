using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop;

/// <summary>
/// A line of text at a fixed screen position on a dark backing, for the placeholder scene. It rasterises once and
/// adds its quads to the UI list every frame.
/// </summary>
internal sealed class ScreenLabel : Behaviour
{
    private const float Padding = 8f;
    private static readonly Color Backing = new(0.05f, 0.07f, 0.12f, 0.55f);

    private Texture? texture;
    private Vector2 position;
    private Color color = Color.White;

    public void Set(string fontPath, string text, float pixelSize, Vector2 position, Color color)
    {
        using var rasterizer = TextRasterizer.FromFile(fontPath);
        if (rasterizer.UsesDefaultFont) Engine.Log.Warning($"Font '{fontPath}' not found; using the system's default font.");
        texture = rasterizer.Rasterize(text, pixelSize, texture);
        this.position = position;
        this.color = color;
    }

    protected override void LateUpdate()
    {
        if (texture is null) return;
        var ui = RenderWorld.Of(Host).Ui;
        ui.Add(new UiQuad(
            new ScreenRect(this.position.X - Padding, this.position.Y - Padding / 2, texture.Width + Padding * 2, texture.Height + Padding),
            null, UvRect.Full, Backing));
        ui.Add(new UiQuad(new ScreenRect(this.position.X, this.position.Y, texture.Width, texture.Height), texture, UvRect.Full, this.color, SortOrder: 1));
    }
}
