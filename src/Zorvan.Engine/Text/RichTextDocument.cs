namespace Zorvan.Engine.Text;

/// <summary>Rich text after parsing: the characters to show and the styled spans covering them in order.</summary>
public sealed record RichTextDocument(string PlainText, IReadOnlyList<RichTextSpan> Spans)
{
    public static RichTextDocument Plain(string text) =>
        new(text, text.Length == 0 ? [] : [new RichTextSpan(0, text.Length, false, false, false, null, null, false, null)]);

    /// <summary>The link id of the character at an index of the plain text, or null.</summary>
    public string? LinkAt(int index)
    {
        foreach (var span in Spans)
        {
            if (index >= span.Start && index < span.End)
            {
                return span.LinkId;
            }
        }

        return null;
    }
}
