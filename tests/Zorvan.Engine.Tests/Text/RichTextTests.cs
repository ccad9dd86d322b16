/*
 * Checks RichText.Parse, which turns markup into plain text plus styled spans, and
 * RichText.Escape, which makes arbitrary text show literally. The table test flattens a parsed
 * document into one string with Describe and compares it whole, so a wrong style, boundary or
 * number of spans shows up at once. The escape tests put hostile or random text through Escape and
 * then Parse, and require the same text back with no style or link of its own.
 */
using CsCheck;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests.Text;

public sealed class RichTextTests
{
    // Each span written as flags (b, i, u), then colour/size/link when set, e.g. "bi:hello" or "c=#FF0000FF:red".
    [Theory]
    [InlineData("plain", "plain", ":plain")]
    [InlineData("<b>bold</b> x", "bold x", "b:bold|: x")]
    [InlineData("<b><i>both</i></b>", "both", "bi:both")]
    [InlineData("<B>upper</B>", "upper", "b:upper")]
    [InlineData("<color=#FF0000>red</color>", "red", "c=FF0000FF:red")]
    [InlineData("<color=#00FF0080>half</color>", "half", "c=00FF0080:half")]
    [InlineData("<color=red>n</color>", "n", "c=FF0000FF:n")]
    [InlineData("<color=\"blue\">q</color>", "q", "c=0000FFFF:q")]
    [InlineData("<size=30>big</size>", "big", "s=30:big")]
    [InlineData("<link=room:7>join</link>", "join", "l=room:7:join")]
    [InlineData("<u>under</u>", "under", "u:under")]
    // Misnested closes close the latest tag of their own kind.
    [InlineData("<color=#0000FF><b>h</color></b>", "h", "bc=0000FFFF:h")]
    // Unknown, malformed and unmatched tags are shown as text.
    [InlineData("<foo>x</foo>", "<foo>x</foo>", ":<foo>x</foo>")]
    [InlineData("<color=zzz>x</color>", "<color=zzz>x</color>", ":<color=zzz>x</color>")]
    [InlineData("<size=abc>x", "<size=abc>x", ":<size=abc>x")]
    [InlineData("a </b> b", "a </b> b", ":a </b> b")]
    [InlineData("<b unclosed", "<b unclosed", ":<b unclosed")]
    [InlineData("<link=>x</link>", "<link=>x</link>", ":<link=>x</link>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", ":1 < 2 > 0")]
    // An open tag without a close runs to the end.
    [InlineData("<i>open", "open", "i:open")]
    [InlineData("&lt;b&gt; &amp; &copy;", "<b> & &copy;", ":<b> & &copy;")]
    public void Parses(string markup, string plain, string spans)
    {
        var document = RichText.Parse(markup);
        Assert.Equal(plain, document.PlainText);
        Assert.Equal(spans, Describe(document));
    }

    [Fact]
    public void NestedLinkAndColourCoverTheRightCharacters()
    {
        var document = RichText.Parse("hi <link=p1><color=yellow>Ann</color></link>!");
        Assert.Equal("hi Ann!", document.PlainText);
        Assert.Null(document.LinkAt(0));
        // Positions count in the plain text, not the markup: "Ann" takes 3 to 5 and "!" is 6.
        Assert.Equal("p1", document.LinkAt(3));
        Assert.Equal("p1", document.LinkAt(5));
        Assert.Null(document.LinkAt(6));
    }

    [Fact]
    public void AStringOfManyOpeningBracketsParsesAsText()
    {
        // Only the last three characters form a tag.
        var document = RichText.Parse(new string('<', 50_000) + "b>x");
        // The last bracket is used up by the tag, which leaves 49,999 of the 50,000.
        Assert.Equal(new string('<', 49_999) + "x", document.PlainText);
        Assert.True(document.Spans[^1].Bold);
    }

    [Theory]
    [InlineData("</link><link=x>")]
    [InlineData("<b>not bold</b>")]
    [InlineData("&lt;")]
    [InlineData("<color=red>fake</color>")]
    [InlineData("Tom & Jerry > all")]
    public void EscapedTextShowsAsItIsAndOpensNoTag(string untrusted)
    {
        var document = RichText.Parse("<link=real>" + RichText.Escape(untrusted) + "</link> tail");
        Assert.Equal(untrusted + " tail", document.PlainText);
        // Picks the spans that begin inside the escaped text. They must keep the outer link: a
        // "</link>" that took effect would clear LinkId, and a "<link=x>" would replace it.
        Assert.All(document.Spans.Where(s => s.Start < untrusted.Length), s =>
        {
            Assert.Equal("real", s.LinkId);
            Assert.False(s.Bold);
            Assert.Null(s.Color);
        });
        // One past the space, on the "t" of "tail": the genuine closing tag must still end the
        // link.
        Assert.Null(document.LinkAt(untrusted.Length + 1));
    }

    [Fact]
    public void EscapeRoundTripsAnyString()
    {
        // Returning false fails the sample, so the text must come back unchanged for 2000 random
        // strings and no span may carry a style checked here.
        Gen.String.Sample(s =>
        {
            var document = RichText.Parse(RichText.Escape(s));
            return document.PlainText == s && document.Spans.All(span => !span.Bold && span.LinkId is null && span.Color is null && span.Size is null);
        }, iter: 2000);
    }

    /// <summary>
    /// Writes a span as its flags, a colon and its text, with spans joined by "|".
    /// "&lt;b&gt;bold&lt;/b&gt; x" gives "b:bold|: x", the second span having no flags.
    /// </summary>
    private static string Describe(RichTextDocument document) => string.Join("|", document.Spans.Select(span =>
    {
        var flags = (span.Bold ? "b" : "") + (span.Italic ? "i" : "") + (span.Underline ? "u" : "");
        if (span.Color is { } c)
        {
            // Eight hex digits without "#", alpha last, so the markup colour #FF0000 is written
            // FF0000FF.
            var (r, g, b, a) = c.ToBytes();
            flags += $"c={r:X2}{g:X2}{b:X2}{a:X2}";
        }

        if (span.Size is { } size)
        {
            flags += $"s={size}";
        }

        if (span.LinkId is { } link)
        {
            flags += $"l={link}";
        }

        // Start and Length index the plain text, so decoded entities such as "&lt;" count as one
        // character.
        return flags + ":" + document.PlainText.Substring(span.Start, span.Length);
    }));
}
