using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Text;

/// <summary>Everything besides the string that decides how a text is laid out and drawn; a value, usable as a cache key.</summary>
public readonly record struct TextSettings
{
    public TextSettings()
    {
    }

    public float FontSize { get; init; } = 24f;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public Color Color { get; init; } = Color.White;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public bool Wrap { get; init; } = true;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    public bool RichText { get; init; } = true;

    /// <summary>When set, the largest whole size in [MinSize, MaxSize] at which everything fits is used.</summary>
    public bool BestFit { get; init; }

    public float MinSize { get; init; } = 10f;
    public float MaxSize { get; init; } = 40f;

    /// <summary>Multiplies the font's natural line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Outline and underlay; they change how the text is drawn, not how it is laid out.</summary>
    public TextEffects Effects { get; init; } = new();
}
