using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>Shows a camera's picture (its <see cref="RenderTexture"/>) over the rectangle, tinted by the colour.</summary>
public sealed class RenderTextureImage : Graphic
{
    private RenderTexture? texture;

    /// <summary>The picture shown; nothing is drawn without one.</summary>
    public RenderTexture? Texture
    {
        get => texture;
        set
        {
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                SetDirty();
            }
        }
    }

    protected override void Populate(List<GraphicPiece> pieces, UiSystem system, float pixelScale)
    {
        if (texture is not null)
        {
            pieces.Add(new GraphicPiece(RectTransform.Rect, null, UvRect.Full, Color, texture));
        }
    }
}
