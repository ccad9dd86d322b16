/*
 * Turns a sprite, or a plain colour, into the pieces that Graphic.Emit requests through Populate
 * when its cached ones are stale. The setters declared here go through Set, which marks the
 * graphic dirty only when a value really changes. Populate picks the geometry by image type,
 * collects it in a reused scratch list, then copies it out with one texture and the image's
 * colour.
 */
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>A sprite (or a plain colour without one) drawn over the rectangle: simple, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethod fillMethod;
    private float fillAmount = 1f;
    private bool fillFromEnd;
    private bool fillClockwise = true;
    private PerInstance<List<ImageGeometry.Piece>> scratchHolder;
    private PerInstance<RadialFillTexture> radialFillHolder;

    public Sprite? Sprite { get => this.sprite; set => Set(ref this.sprite, value); }

    public ImageType Type { get => type; set => Set(ref type, value); }

    public FillMethod FillMethod { get => fillMethod; set => Set(ref fillMethod, value); }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Math.Clamp lets NaN through, so non-finite input becomes 0 first; positive infinity
        // therefore empties the image instead of filling it.
        set => Set(ref fillAmount, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
    }

    /// <summary>Linear fills grow from the right (horizontal) or top (vertical) edge instead.</summary>
    public bool FillFromEnd { get => fillFromEnd; set => Set(ref fillFromEnd, value); }

    public bool FillClockwise { get => fillClockwise; set => Set(ref fillClockwise, value); }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (this.sprite is not null)
        {
            RectTransform.SizeDelta = new System.Numerics.Vector2(this.sprite.Rect.Width, this.sprite.Rect.Height);
        }
    }

    protected override void Populate(List<GraphicPiece> pieces, UiSystem system, float pixelScale)
    {
        var rect = RectTransform.Rect;
        var uv = this.sprite?.Uv ?? UvRect.Full;
        var texture = this.sprite?.Texture;
        var scratch = scratchHolder.For(this, static () => []);
        // The list survives between builds, so pieces left from the last one must go.
        scratch.Clear();
        switch (type)
        {
            // Slicing needs the sprite's borders; without a sprite this case fails and the default
            // draws one plain rectangle.
            case ImageType.Sliced when this.sprite is not null:
                ImageGeometry.Sliced(rect, this.sprite, scratch);
                break;
            case ImageType.Filled when fillMethod == FillMethod.Radial360:
                if (fillAmount > 0f)
                {
                    // The sweep is in the texture itself, so one full rectangle with full UVs
                    // replaces the sprite's own region. At amount 0 no piece is added.
                    texture = radialFillHolder.For(this, static _ => new RadialFillTexture()).Get(this.sprite, fillAmount, fillClockwise);
                    scratch.Add(new ImageGeometry.Piece(rect, UvRect.Full));
                }

                break;
            case ImageType.Filled:
                ImageGeometry.Linear(rect, uv, fillMethod, fillFromEnd, fillAmount, scratch);
                break;
            default:
                ImageGeometry.Simple(rect, uv, scratch);
                break;
        }

        foreach (var piece in scratch)
        {
            // Tint and inherited alpha are left out here because Emit multiplies them in.
            pieces.Add(new GraphicPiece(piece.Rect, texture, piece.Uv, Color));
        }
    }

    /// <summary>
    /// Without a sprite there is no natural size, so null leaves the choice to the layout.
    /// </summary>
    internal override float? PreferredSize(Axis axis, UiSystem system, float otherAxisSize) =>
        this.sprite is null ? null : axis == Axis.Horizontal ? this.sprite.Rect.Width : this.sprite.Rect.Height;

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
