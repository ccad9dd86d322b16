using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>A sprite (or a plain colour without one) drawn over the rectangle: simple, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private bool _fillFromEnd;
    private bool _fillClockwise = true;
    private PerInstance<List<ImageGeometry.Piece>> _scratchHolder;
    private PerInstance<RadialFillTexture> _radialFillHolder;

    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }

    public ImageType Type { get => _type; set => Set(ref _type, value); }

    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
    }

    /// <summary>Linear fills grow from the right (horizontal) or top (vertical) edge instead.</summary>
    public bool FillFromEnd { get => _fillFromEnd; set => Set(ref _fillFromEnd, value); }

    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            RectTransform.SizeDelta = new System.Numerics.Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
        }
    }

    protected override void Populate(List<GraphicPiece> pieces, UiSystem system, float pixelScale)
    {
        var rect = RectTransform.Rect;
        var uv = _sprite?.Uv ?? UvRect.Full;
        var texture = _sprite?.Texture;
        var scratch = _scratchHolder.For(this, static () => []);
        scratch.Clear();
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null:
                ImageGeometry.Sliced(rect, _sprite, scratch);
                break;
            case ImageType.Filled when _fillMethod == FillMethod.Radial360:
                if (_fillAmount > 0f)
                {
                    texture = _radialFillHolder.For(this, static _ => new RadialFillTexture()).Get(_sprite, _fillAmount, _fillClockwise);
                    scratch.Add(new ImageGeometry.Piece(rect, UvRect.Full));
                }

                break;
            case ImageType.Filled:
                ImageGeometry.Linear(rect, uv, _fillMethod, _fillFromEnd, _fillAmount, scratch);
                break;
            default:
                ImageGeometry.Simple(rect, uv, scratch);
                break;
        }

        foreach (var piece in scratch)
        {
            pieces.Add(new GraphicPiece(piece.Rect, texture, piece.Uv, Color));
        }
    }

    internal override float? PreferredSize(Axis axis, UiSystem system, float otherAxisSize) =>
        _sprite is null ? null : axis == Axis.Horizontal ? _sprite.Rect.Width : _sprite.Rect.Height;

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
