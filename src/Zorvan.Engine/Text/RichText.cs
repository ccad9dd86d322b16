/*
 * Parses markup in one pass from left to right into plain text and styled spans. Parse offers each
 * '<' to TryTag and each '&' to TryEntity; when they refuse, the character is appended as text and
 * the scan moves on by one. TryTag only splits the tag, while ParseState decides whether it is
 * valid and keeps the open tags. Opening or closing a tag first flushes the text gathered so far
 * as a span in the old style, so spans follow each other without gaps or overlap.
 */
using System.Globalization;
using Zorvan.Engine.Rendering;
using System.Text;

namespace Zorvan.Engine.Text;

/// <summary>
/// The rich-text markup: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#RRGGBB[AA]|name&gt;, &lt;size=N|N%&gt; and
/// &lt;link=ID&gt;, each closed by its &lt;/name&gt;; the entities &amp;lt; &amp;gt; &amp;amp;. Anything that is not
/// a well-formed known tag (unknown names, bad values, a close without an open) is shown as the text it is.
/// </summary>
public static class RichText
{
    // Tags longer than this are not tags; keeps a string full of '<' from costing quadratic time.
    private const int MaxTagLength = 128;
    /// <summary>
    /// These limits clamp absolute sizes only; percentages have their own in TryParseSize.
    /// </summary>
    private const float MinSize = 1f;
    private const float MaxSize = 512f;

    /// <summary>
    /// Makes untrusted text (a player's name, a chat message, a server's error) safe to put into rich text:
    /// it shows exactly as given and can never open, close or forge a tag.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        // Text without markup characters is returned as the same string, with no copy.
        if (text.AsSpan().IndexOfAny('<', '>', '&') < 0)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            // Appending a null string adds nothing, so an ordinary character passes through here
            // and is added as a char below.
            builder.Append(c switch
            {
                '<' => "&lt;",
                '>' => "&gt;",
                '&' => "&amp;",
                _ => null,
            });
            if (c is not ('<' or '>' or '&'))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    public static RichTextDocument Parse(string? markup)
    {
        if (string.IsNullOrEmpty(markup))
        {
            return RichTextDocument.Plain(string.Empty);
        }

        var state = new ParseState();
        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            // A refused tag leaves the state untouched. In "<<b>x" the first '<' becomes text and
            // the second still opens bold.
            if (c == '<' && TryTag(markup, i, state, out var tagEnd))
            {
                i = tagEnd;
                continue;
            }

            if (c == '&' && TryEntity(markup, i, out var decoded, out var entityEnd))
            {
                // The decoded character goes straight to the text and is not scanned again, so
                // "&lt;b&gt;" shows "<b>" and opens nothing.
                state.Append(decoded);
                i = entityEnd;
                continue;
            }

            state.Append(c);
            i++;
        }

        return state.Finish();
    }

    private static bool TryEntity(string markup, int at, out char decoded, out int end)
    {
        var rest = markup.AsSpan(at);
        (decoded, var length) = rest.StartsWith("&lt;") ? ('<', 4) : rest.StartsWith("&gt;") ? ('>', 4) : rest.StartsWith("&amp;") ? ('&', 5) : ('\0', 0);
        end = at + length;
        return length > 0;
    }

    private static bool TryTag(string markup, int at, ParseState state, out int end)
    {
        end = at;
        // The limit counts both brackets. For a '<' at the very end the search count is 0, which
        // finds nothing.
        var limit = Math.Min(markup.Length, at + MaxTagLength);
        var close = markup.IndexOf('>', at + 1, limit - at - 1);
        if (close < 0)
        {
            return false;
        }

        var body = markup.AsSpan(at + 1, close - at - 1);
        if (body.IndexOf('<') >= 0)
        {
            return false;
        }

        // Set before the tag is judged; Parse uses it only when the result is true.
        end = close + 1;
        if (body.Length > 1 && body[0] == '/')
        {
            return state.Close(body[1..].Trim());
        }

        // Only the first '=' splits, so "link=a=b" has the id "a=b".
        var equals = body.IndexOf('=');
        var name = (equals < 0 ? body : body[..equals]).Trim();
        var value = equals < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(equals + 1)..].Trim());
        // hasValue tells "<b>" from "<b=>": both have an empty value, but the second is refused.
        return state.Open(name, value, hasValue: equals >= 0);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryParseSize(ReadOnlySpan<char> value, out float size, out bool isScale)
    {
        isScale = value.EndsWith("%");
        var number = isScale ? value[..^1] : value;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !float.IsFinite(size) || size <= 0)
        {
            return false;
        }

        // "150%" gives 1.5 and "5000%" stops at 10; a plain "1000" stops at 512. Zero and negative
        // sizes were refused above, not clamped.
        size = isScale ? Math.Clamp(size / 100f, 0.01f, 10f) : Math.Clamp(size, MinSize, MaxSize);
        return true;
    }

    private static bool IsValidLinkId(ReadOnlySpan<char> id)
    {
        if (id.IsEmpty)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (char.IsControl(c) || c is '<' or '>')
            {
                return false;
            }
        }

        return true;
    }

    private sealed class ParseState
    {
        private readonly StringBuilder text = new();
        private readonly List<RichTextSpan> spans = [];
        /// <summary>
        /// Kept in the order opened, with lowercase names. It is not a strict stack, since Close
        /// may remove from the middle.
        /// </summary>
        private readonly List<(string Name, object? Value)> open = [];
        /// <summary>
        /// Where the text not yet covered by a span begins.
        /// </summary>
        private int spanStart;

        public void Append(char c) => this.text.Append(c);

        public bool Open(ReadOnlySpan<char> name, ReadOnlySpan<char> value, bool hasValue)
        {
            object? parsed;
            string key;
            if (!hasValue && (name.Equals("b", StringComparison.OrdinalIgnoreCase) || name.Equals("i", StringComparison.OrdinalIgnoreCase)
                || name.Equals("u", StringComparison.OrdinalIgnoreCase)))
            {
                key = name.ToString().ToLowerInvariant();
                parsed = null;
            }
            else if (hasValue && name.Equals("color", StringComparison.OrdinalIgnoreCase) && NamedColors.TryParse(value, out var color))
            {
                key = "color";
                parsed = color;
            }
            else if (hasValue && name.Equals("size", StringComparison.OrdinalIgnoreCase) && TryParseSize(value, out var size, out var isScale))
            {
                key = "size";
                parsed = (size, isScale);
            }
            else if (hasValue && name.Equals("link", StringComparison.OrdinalIgnoreCase) && IsValidLinkId(value))
            {
                key = "link";
                parsed = value.ToString();
            }
            else
            {
                return false;
            }

            // Flushed before the tag is added, so the text in front of it keeps the old style.
            Flush();
            this.open.Add((key, parsed));
            return true;
        }

        public bool Close(ReadOnlySpan<char> name)
        {
            // Searches from the newest, so a close ends the innermost tag of its name and tags may
            // overlap: in "<b>x<i>y</b>z</i>", z is italic only.
            for (var k = this.open.Count - 1; k >= 0; k--)
            {
                if (name.Equals(this.open[k].Name, StringComparison.OrdinalIgnoreCase))
                {
                    Flush();
                    this.open.RemoveAt(k);
                    return true;
                }
            }

            return false;
        }

        public RichTextDocument Finish()
        {
            // Tags still open here simply style the text up to the end.
            Flush();
            return new RichTextDocument(this.text.ToString(), spans);
        }

        private void Flush()
        {
            // Tags with no text between them, as in "<b></b>", leave no empty span.
            if (this.text.Length == spanStart)
            {
                return;
            }

            bool bold = false, italic = false, underline = false, sizeIsScale = false;
            Color? color = null;
            float? size = null;
            string? link = null;
            // Goes from oldest to newest, so the innermost colour, size or link wins, and closing
            // it brings the outer one back. Sizes replace each other and don't multiply: 50%
            // inside 50% is still 0.5.
            foreach (var (name, value) in this.open)
            {
                switch (name)
                {
                    case "b": bold = true; break;
                    case "i": italic = true; break;
                    case "u": underline = true; break;
                    case "color": color = (Color)value!; break;
                    case "size": (size, sizeIsScale) = ((float, bool))value!; break;
                    case "link": link = (string)value!; break;
                }
            }

            spans.Add(new RichTextSpan(spanStart, this.text.Length - spanStart, bold, italic, underline, color, size, sizeIsScale, link));
            spanStart = this.text.Length;
        }
    }
}
