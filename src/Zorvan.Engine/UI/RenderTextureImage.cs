using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>Shows a camera's picture (its <see cref="RenderTexture"/>) over the rectangle, tinted by the colour.</summary>
public sealed class RenderTextureImage : Graphic
{
    private RenderTexture? _texture;

    /// <summary>The picture shown; nothing is drawn without one.</summary>
    public RenderTexture? Texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetDirty();
            }
        }
    }

    protected override void Populate(List<GraphicPiece> pieces, UiSystem system, float pixelScale)
    {
        if (_texture is not null)
        {
            pieces.Add(new GraphicPiece(RectTransform.Rect, null, UvRect.Full, Color, _texture));
        }
    }
}
