using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Text;

/// <summary>
/// A stretch of plain text with one style. <see cref="Color"/> and <see cref="Size"/> are null where the text's own
/// colour and size apply; <see cref="SizeIsScale"/> marks a percentage size.
/// </summary>
public sealed record RichTextSpan(
    int Start,
    int Length,
    bool Bold,
    bool Italic,
    bool Underline,
    Color? Color,
    float? Size,
    bool SizeIsScale,
    string? LinkId)
{
    public int End => Start + Length;
}
