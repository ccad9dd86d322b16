using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Text;

/// <summary>A glyph placed in its box: (X, Y) is its pen position on the baseline, in pixels from the box's top left.</summary>
public readonly record struct LaidOutGlyph(FontFace? Face, uint GlyphId, int Cluster, float X, float Y, float Size, float Advance, Color Color)
{
    /// <summary>No font has this character: a replacement box is drawn.</summary>
    public bool IsReplacement => Face is null;
}
