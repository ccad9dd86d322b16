using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>
/// One rectangle a graphic draws, in its local UI space, with the texture region and colour to draw it with; a piece
/// with a <see cref="RenderTexture"/> shows a camera's picture.
/// </summary>
public readonly record struct GraphicPiece(UiRect Rect, Texture? Texture, UvRect Uv, Color Color, RenderTexture? RenderTexture = null);
