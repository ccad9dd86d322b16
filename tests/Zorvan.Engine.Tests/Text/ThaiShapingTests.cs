using SkiaSharp;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests.Text;

public sealed class ThaiShapingTests
{
    private const float Size = 48f;

    [Fact]
    public void EveryToneMarkOverAnUpperVowelSitsAboveTheVowel()
    {
        var layout = TextLayoutEngine.Layout(TextFonts.ThaiSample, new TextSettings { FontSize = Size, Wrap = false }, 2000, 200, TextFonts.Default);
        var text = layout.PlainText;
        var stacked = 0;
        for (var i = 1; i < text.Length; i++)
        {
            if (!IsToneMark(text[i]) || !IsUpperVowel(text[i - 1]))
            {
                continue;
            }

            var vowel = InkOf(layout, i - 1);
            var tone = InkOf(layout, i);
            // The tone mark's ink ends above where the vowel's ink starts, and they share a column.
            Assert.True(tone.Bottom <= vowel.Top + 1f, $"tone mark at {i} (bottom {tone.Bottom}) overlaps the vowel (top {vowel.Top})");
            Assert.True(tone.Left < vowel.Right && vowel.Left < tone.Right, $"tone mark at {i} is not over its vowel");
            stacked++;
        }

        Assert.Equal(3, stacked); // ปี่, ที่ and นี่
    }

    [Fact]
    public void ThaiCharactersAreShapedWithTheThaiFontAndLatinWithTheLatinFont()
    {
        var layout = TextLayoutEngine.Layout("Hi ไทย", new TextSettings { FontSize = Size }, 2000, 200, TextFonts.Default);
        Assert.All(layout.Glyphs, g => Assert.False(g.IsReplacement));
        Assert.StartsWith("NotoSans-", layout.Glyphs.First(g => g.Cluster == 0).Face!.Name);
        Assert.StartsWith("NotoSansThai", layout.Glyphs.First(g => g.Cluster == 3).Face!.Name);
    }

    private static bool IsToneMark(char c) => c is >= '\u0E48' and <= '\u0E4B';

    private static bool IsUpperVowel(char c) => c is '\u0E31' or (>= '\u0E34' and <= '\u0E37');

    // The ink rectangle of the glyph drawn for one character, in box pixels. HarfBuzz may merge a base and its marks
    // into one cluster; their glyphs then follow in character order.
    private static SKRect InkOf(TextLayout layout, int index)
    {
        var clusterStart = layout.Glyphs.Where(g => g.Cluster <= index).Max(g => g.Cluster);
        var group = layout.Glyphs.Where(g => g.Cluster == clusterStart).ToList();
        var nextCluster = layout.Glyphs.Where(g => g.Cluster > clusterStart).Select(g => g.Cluster).DefaultIfEmpty(layout.PlainText.Length).Min();
        Assert.Equal(nextCluster - clusterStart, group.Count);
        var glyph = group[index - clusterStart];
        using var font = glyph.Face!.CreateSkFont(glyph.Size);
        var bounds = new SKRect[1];
        font.GetGlyphWidths([(ushort)glyph.GlyphId], null, bounds);
        var b = bounds[0];
        return new SKRect(b.Left + glyph.X, b.Top + glyph.Y, b.Right + glyph.X, b.Bottom + glyph.Y);
    }
}
