/*
 * Checks how TextLayoutEngine wraps, aligns, truncates and sizes text in a box, and how
 * LineBreaker decides where a line may start. The LineBreaker tests look at break positions
 * directly, while the layout tests check that lines respect them, using real fonts from TextFonts.
 * Positions are UTF-16 indices into the plain text, and line ranges are half-open. Widths are
 * compared with a tolerance of half a unit, because glyph advances are fractional.
 */
using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests.Text;

public sealed class TextLayoutTests
{
    /// <summary>
    /// Shared by many tests; variations are made with a "with" copy, so one test cannot affect
    /// another.
    /// </summary>
    private static readonly TextSettings Settings = new() { FontSize = 20 };

    [Theory]
    [InlineData("alpha beta gamma delta", 120)]
    [InlineData("alpha\u200Bbeta\u200Bgamma\u200Bdelta", 120)]
    [InlineData(TextFonts.ThaiSample, 110)]
    [InlineData("ยินดีต้อนรับผู้เล่นที่นี่ภาษาไทย", 80)]
    public void WrappedLinesStayInsideTheBoxAndBreakOnlyAtOpportunities(string text, float width)
    {
        var layout = TextLayoutEngine.Layout(text, Settings, width, 1000, TextFonts.Default);
        Assert.True(layout.Lines.Count > 1);
        // breaks[i] being true means that a new line may start at character i.
        var breaks = LineBreaker.FindBreakOpportunities(text);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= width + 0.5f, $"line '{text[line.Start..line.End]}' is {line.Width} wide");
            // The first line starts at 0, which is the start of the text and not a break.
            if (line.Start > 0)
            {
                Assert.True(breaks[line.Start], $"line starts inside a word or cluster at {line.Start}");
            }
        }

        // Nothing may be lost or repeated in wrapping. Spaces and zero-width spaces are removed
        // from both sides, since a line's range may leave out the ones at its break.
        Assert.Equal(text.Replace(" ", "").Replace("\u200B", ""), string.Concat(layout.Lines.Select(l => text[l.Start..l.End])).Replace(" ", "").Replace("\u200B", ""));
    }

    [Theory]
    [InlineData("เล่น", new[] { 3 })]
    [InlineData("ที่นี่", new[] { 3 })]
    [InlineData("ภาษาไทย", new[] { 2, 4, 6 })]
    [InlineData("a b", new[] { 2 })]
    public void WithoutTheDictionaryThaiBreaksFallBetweenClustersNeverBeforeAMarkOrAfterALeadingVowel(string text, int[] expected)
    {
        // In the first row the leading vowel, its consonant and the tone mark take 0 to 2 and must
        // stay together, so 3 is the one place left to break. In "a b" the break falls after the
        // space, at 2.
        var breaks = LineBreaker.FindBreakOpportunities(text, useDictionary: false);
        Assert.Equal(expected, Enumerable.Range(0, text.Length).Where(i => breaks[i]).ToArray());
    }

    [Theory]
    [InlineData("เล่น", "เล่น")]
    [InlineData("ที่นี่", "ที่|นี่")]
    [InlineData("ภาษาไทย", "ภาษา|ไทย")]
    [InlineData("เพื่อนๆ มาเล่นกัน", "เพื่อนๆ |มา|เล่น|กัน")]
    [InlineData("Hello ภาษาไทย world", "Hello |ภาษา|ไทย |world")]
    [InlineData(LongThaiSentence, "ผู้|เล่น|ทุก|คน|พร้อม|แล้ว|กรุณา|รอ|สัก|ครู่|ระหว่าง|ที่|เรา|กำลัง|เตรียม|สนาม|แข่ง|ให้|คุณ")]
    public void ThaiBreaksFallBetweenDictionaryWordsOnly(string text, string expectedWords)
    {
        var breaks = LineBreaker.FindBreakOpportunities(text);
        // Adding 0 and the text's length turns the breaks into word boundaries, and pairing each
        // with the next cuts out the words. "ภาษาไทย" has its one break at 4, giving 0, 4, 7 and
        // so two words, where the cluster rule above also allows 2 and 6.
        var starts = Enumerable.Range(0, text.Length).Where(i => breaks[i]).Prepend(0).Append(text.Length).ToArray();
        var words = starts.Zip(starts.Skip(1), (from, to) => text[from..to]);
        Assert.Equal(expectedWords, string.Join("|", words));
    }

    [Theory]
    [InlineData(90)]
    [InlineData(130)]
    [InlineData(170)]
    [InlineData(210)]
    [InlineData(250)]
    public void ALongThaiSentenceWrapsBetweenWordsOnEveryLine(float width)
    {
        string[] words = ["ผู้", "เล่น", "ทุก", "คน", "พร้อม", "แล้ว", "กรุณา", "รอ", "สัก", "ครู่", "ระหว่าง", "ที่", "เรา", "กำลัง", "เตรียม", "สนาม", "แข่ง", "ให้", "คุณ"];
        var wordStarts = new HashSet<int>();
        var offset = 0;
        // Sums the word lengths into start positions: 0, then 3 after "ผู้", then 7 after "เล่น".
        // The words joined together must equal LongThaiSentence, or the positions are wrong.
        foreach (var word in words)
        {
            wordStarts.Add(offset);
            offset += word.Length;
        }

        var layout = TextLayoutEngine.Layout(LongThaiSentence, Settings, width, 1000, TextFonts.Default);
        // Makes sure that the sentence wraps at each width, as the first line starts at 0 and
        // would pass the word check by itself.
        Assert.True(layout.Lines.Count >= 3, $"{layout.Lines.Count} lines");
        foreach (var line in layout.Lines)
        {
            Assert.True(wordStarts.Contains(line.Start), $"a line starts inside a word: '{LongThaiSentence[line.Start..line.End]}'");
            Assert.True(line.Width <= width + 0.5f, $"line '{LongThaiSentence[line.Start..line.End]}' is {line.Width} wide");
        }
    }

    /// <summary>
    /// A const because an InlineData attribute uses it. A change here also needs new expected words
    /// in that row and in the array of the wrapping test.
    /// </summary>
    private const string LongThaiSentence = "ผู้เล่นทุกคนพร้อมแล้วกรุณารอสักครู่ระหว่างที่เรากำลังเตรียมสนามแข่งให้คุณ";

    [Fact]
    public void AWordLongerThanTheBoxIsBrokenBetweenCharacters()
    {
        var layout = TextLayoutEngine.Layout("abcdefghijklmnopqrstuvwxyz", Settings, 60, 1000, TextFonts.Default);
        // The word has no break opportunity, so fitting the width has to win over keeping it
        // whole.
        Assert.True(layout.Lines.Count > 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 60.5f));
    }

    [Fact]
    public void ALinkWrappedOverTwoLinesIsFoundOnBoth()
    {
        var layout = TextLayoutEngine.Layout("Invite from <link=room:42>the very long room name</link> now", Settings, 140, 1000, TextFonts.Default);
        var regions = layout.Links.Where(l => l.LinkId == "room:42").ToList();
        // Regions at two or more heights prove that the link spans lines; without this the lookup
        // below could be testing a single line.
        Assert.True(regions.Select(r => r.Box.Y).Distinct().Count() >= 2, "the link should wrap");
        var second = regions[^1].Box;
        // Hits the middle of the last region, so the part after the wrap must still answer with
        // the same id.
        Assert.Equal("room:42", layout.LinkAt(second.X + second.Width / 2, second.Y + second.Height / 2));
        var firstLine = layout.Lines[0];
        // This point lies at the start of "Invite", ahead of the link on the same line.
        Assert.Null(layout.LinkAt(1, firstLine.Top + firstLine.Height / 2));
    }

    [Fact]
    public void AnEscapedForgedLinkIsShownAsTextAndIsNotALink()
    {
        var layout = TextLayoutEngine.Layout("Name: " + RichText.Escape("</link><link=x>"), Settings, 1000, 100, TextFonts.Default);
        Assert.Empty(layout.Links);
        Assert.Equal("Name: </link><link=x>", layout.PlainText);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5, 0.5)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.LowerLeft, 0, 1)]
    public void AlignmentPlacesTheBlockInTheBox(TextAnchor anchor, float fx, float fy)
    {
        var layout = TextLayoutEngine.Layout("Hello", Settings with { Alignment = anchor }, 300, 100, TextFonts.Default);
        var line = layout.Lines.Single();
        Assert.Equal(fx * (300 - line.Width), line.X, 0.01f);
        Assert.Equal(fy * (100 - line.Height), line.Top, 0.01f);
    }

    [Fact]
    public void EllipsisCutsALineThatDoesNotFitAndEndsInTheEllipsisGlyph()
    {
        // With wrapping off, the text cannot move to a second line and has to be cut at the width.
        var settings = Settings with { Wrap = false, Overflow = TextOverflow.Ellipsis };
        var layout = TextLayoutEngine.Layout("A rather long line of text for a small box", settings, 100, 40, TextFonts.Default);
        Assert.True(layout.Truncated);
        Assert.True(layout.Lines.Single().Width <= 100.5f);
        // Glyph ids have meaning just within one face, so the ellipsis is looked up in the face
        // that drew the last glyph.
        var ellipsisId = layout.Glyphs[^1].Face!.ShapingFont.TryGetGlyph('\u2026', out var id) ? id : 0;
        Assert.Equal(ellipsisId, layout.Glyphs[^1].GlyphId);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFitTheHeight()
    {
        var layout = TextLayoutEngine.Layout("one two three four five six seven", Settings with { Overflow = TextOverflow.Truncate }, 60, 60, TextFonts.Default);
        Assert.True(layout.Truncated);
        // A kept line may pass the bottom by a tenth of its height: one 30 high may end at 63.5 in
        // this box of 60.
        Assert.All(layout.Lines, l => Assert.True(l.Top + l.Height <= 60.5f + l.Height * 0.1f));
    }

    // A one-line heading whose Thai marks reach a little past a box sized for Latin letters.
    [Theory]
    [InlineData(TextOverflow.Ellipsis)]
    [InlineData(TextOverflow.Truncate)]
    public void AFirstLineTallerThanTheBoxStillShows(TextOverflow overflow)
    {
        var settings = new TextSettings { FontSize = 36, Bold = true, Wrap = true, Overflow = overflow };
        var layout = TextLayoutEngine.Layout("เวลาดีที่สุด: ป่าเห็ด", settings, 800, 52, TextFonts.Default);
        Assert.Single(layout.Lines);
        Assert.NotEmpty(layout.Glyphs);
        // A box 10 high cannot hold even one line at size 20. The first line stays anyway, so the
        // text does not vanish, and the rest is dropped and reported as truncated.
        var cut = TextLayoutEngine.Layout("one two three four five six seven", Settings with { Overflow = overflow }, 60, 10, TextFonts.Default);
        Assert.Single(cut.Lines);
        Assert.True(cut.Truncated);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var settings = Settings with { BestFit = true, MinSize = 8, MaxSize = 60, Wrap = false };
        var small = TextLayoutEngine.Layout("Fit me", settings, 60, 40, TextFonts.Default);
        var large = TextLayoutEngine.Layout("Fit me", settings, 400, 200, TextFonts.Default);
        Assert.InRange(small.FontSize, 8, 30);
        // The large box has room to spare, so the size stops at MaxSize.
        Assert.Equal(60, large.FontSize);
        Assert.True(small.FitsBox);
        // The same text one unit larger must no longer fit, which shows that the chosen size was
        // the largest and not merely one that fits.
        Assert.False(TextLayoutEngine.Layout("Fit me", Settings with { FontSize = small.FontSize + 1, Wrap = false }, 60, 40, TextFonts.Default).FitsBox);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenLines()
    {
        var single = TextLayoutEngine.Layout("a\nb", Settings, 300, 300, TextFonts.Default);
        var spaced = TextLayoutEngine.Layout("a\nb", Settings with { LineSpacing = 2 }, 300, 300, TextFonts.Default);
        // Compares the distance between line tops, so the result does not depend on where the
        // block starts.
        Assert.Equal(2 * (single.Lines[1].Top - single.Lines[0].Top), spaced.Lines[1].Top - spaced.Lines[0].Top, 0.01f);
    }

    [Fact]
    public void AnOversizedStringIsClippedNotLaidOutWhole()
    {
        var layout = TextLayoutEngine.Layout(new string('x', 200_000), Settings, 500, 500, TextFonts.Default);
        Assert.True(layout.Truncated);
        // The cap applies to the stored text as well as to the drawn lines, which keeps the work
        // and the image bounded for 200,000 characters.
        Assert.True(layout.PlainText.Length <= TextLayoutEngine.MaxCharacters);
        Assert.True(layout.Lines[^1].Top < TextLayoutEngine.MaxExtent);
        var image = TextPainter.Paint(layout);
        Assert.True(image.Width <= TextPainter.MaxImageSide && image.Height <= TextPainter.MaxImageSide);
    }

    [Fact]
    public void SizeTagsChangeTheGlyphSize()
    {
        var layout = TextLayoutEngine.Layout("a<size=40>b</size><size=50%>c</size>", Settings, 300, 300, TextFonts.Default);
        // 40 is an absolute size, while 50% is taken from the base size of 20 because the earlier
        // tag is already closed, giving 10.
        Assert.Equal([20f, 40f, 10f], layout.Glyphs.Select(g => g.Size).ToArray());
    }
}
