namespace Zorvan.Engine.Text;

/// <summary>
/// One glyph after shaping, in pixels: <see cref="X"/> and <see cref="Y"/> are the pen offsets from the run's origin
/// (y down), <see cref="Cluster"/> the index of its first character in the plain text. A null face marks a character
/// no font has; it is drawn as a replacement box of <see cref="Advance"/> width.
/// </summary>
public readonly record struct ShapedGlyph(FontFace? Face, uint GlyphId, int Cluster, float X, float Y, float Advance, float Size);
