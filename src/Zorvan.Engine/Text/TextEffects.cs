using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Text;

/// <summary>
/// An outline around the glyphs and an underlay (a drop shadow) beneath them, in pixels at the drawn size. The
/// outline is drawn when its width is above zero, the underlay when it is switched on; both take one colour for the
/// whole text. The underlay is the outlined shape, moved by its offset (y down) and softened by its blur radius.
/// </summary>
public readonly record struct TextEffects
{
    public TextEffects()
    {
    }

    /// <summary>Most an outline, a shadow's offset or its blur may be, so no setting can make the image grow without bound.</summary>
    public const float MaxExtent = 64f;

    public float OutlineWidth { get; init; }
    public Color OutlineColor { get; init; } = Color.Black;
    public bool Underlay { get; init; }
    public Color UnderlayColor { get; init; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 UnderlayOffset { get; init; } = new(2f, 3f);
    public float UnderlaySoftness { get; init; }

    public bool HasOutline => SafeOutline > 0f && OutlineColor.A > 0f;

    public bool HasUnderlay => Underlay && UnderlayColor.A > 0f;

    internal float SafeOutline => Safe(OutlineWidth);

    internal float SafeSoftness => Safe(UnderlaySoftness);

    internal Vector2 SafeOffset => new(SafeSigned(UnderlayOffset.X), SafeSigned(UnderlayOffset.Y));

    /// <summary>How far past the glyphs the effects may paint, in pixels.</summary>
    internal float Reach
    {
        get
        {
            var outline = HasOutline ? SafeOutline : 0f;
            if (!HasUnderlay)
            {
                return outline;
            }

            var offset = SafeOffset;
            return Math.Max(outline, outline + Math.Max(Math.Abs(offset.X), Math.Abs(offset.Y)) + SafeSoftness * 2f);
        }
    }

    /// <summary>The same effects at <paramref name="scale"/> times the size (canvas units to pixels).</summary>
    public TextEffects Scaled(float scale) => this with
    {
        OutlineWidth = OutlineWidth * scale,
        UnderlayOffset = UnderlayOffset * scale,
        UnderlaySoftness = UnderlaySoftness * scale,
    };

    private static float Safe(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, MaxExtent) : 0f;

    private static float SafeSigned(float value) => float.IsFinite(value) ? Math.Clamp(value, -MaxExtent, MaxExtent) : 0f;
}
