namespace Zorvan.Engine.Rendering;

/// <summary>
/// One screen-space rectangle for the UI pass: a texture region (white when there is no texture) tinted by a colour,
/// clipped to <see cref="Clip"/> when one is set. Lower <see cref="SortOrder"/> draws first; equal orders keep the
/// order they were added in. A quad with a <see cref="RenderTexture"/> shows that camera picture instead of
/// <see cref="Texture"/>.
/// </summary>
public readonly record struct UiQuad(
    ScreenRect Rect,
    Texture? Texture,
    UvRect Uv,
    Color Color,
    ScreenRect? Clip = null,
    int SortOrder = 0,
    RenderTexture? RenderTexture = null);
