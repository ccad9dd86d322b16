namespace Zorvan.Engine.Rendering;

/// <summary>
/// One screen-space rectangle for the UI pass: a texture region (white when there is no texture) tinted by a colour,
/// clipped to <see cref="Clip"/> when one is set. Lower <see cref="SortOrder"/> draws first; equal orders keep the
/// order they were added in. A quad with a <see cref="RenderTexture"/> shows that camera picture instead of
/// <see cref="Texture"/>. A quad with a <see cref="Rotation"/> (radians, clockwise on the screen) is
/// <see cref="Rect"/> turned about its centre.
/// </summary>
public readonly record struct UiQuad(
    ScreenRect Rect,
    Texture? Texture,
    UvRect Uv,
    Color Color,
    ScreenRect? Clip = null,
    int SortOrder = 0,
    RenderTexture? RenderTexture = null,
    float Rotation = 0f);
