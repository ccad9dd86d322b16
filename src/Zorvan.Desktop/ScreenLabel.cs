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

    private Texture? _texture;
    private Vector2 _position;
    private Color _color = Color.White;

    public void Set(string fontPath, string text, float pixelSize, Vector2 position, Color color)
    {
        using var rasterizer = TextRasterizer.FromFile(fontPath);
        if (rasterizer.UsesDefaultFont) Engine.Log.Warning($"Font '{fontPath}' not found; using the system's default font.");
        _texture = rasterizer.Rasterize(text, pixelSize, _texture);
        _position = position;
        _color = color;
    }

    protected override void LateUpdate()
    {
        if (_texture is null) return;
        var ui = RenderWorld.Of(Host).Ui;
        ui.Add(new UiQuad(
            new ScreenRect(_position.X - Padding, _position.Y - Padding / 2, _texture.Width + Padding * 2, _texture.Height + Padding),
            null, UvRect.Full, Backing));
        ui.Add(new UiQuad(new ScreenRect(_position.X, _position.Y, _texture.Width, _texture.Height), _texture, UvRect.Full, _color, SortOrder: 1));
    }
}
