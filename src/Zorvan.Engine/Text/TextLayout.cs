namespace Zorvan.Engine.Text;

/// <summary>A text laid out in a box of <see cref="BoxWidth"/> by <see cref="BoxHeight"/> pixels; immutable.</summary>
public sealed class TextLayout
{
    internal TextLayout(
        string plainText,
        float fontSize,
        float boxWidth,
        float boxHeight,
        IReadOnlyList<LaidOutGlyph> glyphs,
        IReadOnlyList<TextLine> lines,
        IReadOnlyList<TextUnderline> underlines,
        IReadOnlyList<TextLinkRegion> links,
        TextBox inkBounds,
        bool fitsBox,
        bool truncated)
    {
        PlainText = plainText;
        FontSize = fontSize;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        Glyphs = glyphs;
        Lines = lines;
        Underlines = underlines;
        Links = links;
        InkBounds = inkBounds;
        FitsBox = fitsBox;
        Truncated = truncated;
    }

    public string PlainText { get; }

    /// <summary>The base size used; differs from the settings' size under best fit.</summary>
    public float FontSize { get; }

    public float BoxWidth { get; }
    public float BoxHeight { get; }
    public IReadOnlyList<LaidOutGlyph> Glyphs { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public IReadOnlyList<TextUnderline> Underlines { get; }
    public IReadOnlyList<TextLinkRegion> Links { get; }

    /// <summary>The area the lines cover (line boxes, not glyph outlines); may reach outside the box with overflow.</summary>
    public TextBox InkBounds { get; }

    /// <summary>Whether the whole text fitted before any truncation.</summary>
    public bool FitsBox { get; }

    /// <summary>Whether characters were dropped (truncation, ellipsis or the size limits).</summary>
    public bool Truncated { get; }

    public float PreferredHeight => Lines.Count == 0 ? 0 : Lines[^1].Top + Lines[^1].Height - Lines[0].Top;

    public float PreferredWidth => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    /// <summary>The id of the link at a point of the box (pixels from its top left), or null.</summary>
    public string? LinkAt(float x, float y)
    {
        foreach (var link in Links)
        {
            if (link.Box.Contains(x, y))
            {
                return link.LinkId;
            }
        }

        return null;
    }
}
