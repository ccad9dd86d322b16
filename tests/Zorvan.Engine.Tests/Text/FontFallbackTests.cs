/*
 * Checks what text layout does when fonts are missing, broken or lack a character: the text must
 * still be laid out, with replacement boxes in place of what cannot be shaped. Most tests build a
 * FontLibrary from a chosen folder, lay out a short string with it and inspect IsReplacement on
 * the glyphs; several then paint the layout to prove that something visible comes out.
 */
using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests.Text;

public sealed class FontFallbackTests
{
    [Fact]
    public void WithoutTheThaiFontThaiBecomesReplacementBoxesAndLatinStillShapes()
    {
        using var fonts = TextFonts.WithOnly("NotoSans-Regular.ttf");
        var layout = TextLayoutEngine.Layout("Hi ไทย", new TextSettings { FontSize = 20 }, 500, 100, fonts);
        // "Hi " takes clusters 0 to 2 and the three Thai letters 3 to 5, hence three boxes.
        Assert.All(layout.Glyphs.Where(g => g.Cluster < 3), g => Assert.False(g.IsReplacement));
        Assert.Equal(3, layout.Glyphs.Count(g => g.IsReplacement));
        AssertPaintsSomething(layout);
    }

    [Fact]
    public void WithoutTheLatinFontLatinFallsBackToTheThaiFontOrBoxes()
    {
        using var fonts = TextFonts.WithOnly("NotoSansThai-Regular.ttf");
        var layout = TextLayoutEngine.Layout("ok ไทย", new TextSettings { FontSize = 20, Bold = true, Italic = true }, 500, 100, fonts);
        Assert.Equal(6, layout.Glyphs.Count);
        // Latin is left open, as it may come from the Thai font or be boxes. Thai must shape even
        // though bold italic was asked for and just a regular file exists.
        Assert.All(layout.Glyphs.Where(g => g.Cluster >= 3), g => Assert.False(g.IsReplacement));
        AssertPaintsSomething(layout);
    }

    [Fact]
    public void WithNoFontAtAllEveryCharacterIsAVisibleBox()
    {
        using var fonts = FontLibrary.Load([Path.Combine(Path.GetTempPath(), "no-such-font-folder-" + Guid.NewGuid())], EngineOptionsSetup.Options.Fonts);
        Assert.True(fonts.IsEmpty);
        var layout = TextLayoutEngine.Layout("<b>abc</b>", new TextSettings { FontSize = 20 }, 500, 100, fonts);
        // The tags are markup, so three boxes remain for "abc".
        Assert.Equal(3, layout.Glyphs.Count(g => g.IsReplacement));
        AssertPaintsSomething(layout);
    }

    [Fact]
    public void ACharacterNoFontHasIsABoxBetweenShapedNeighbours()
    {
        // The emoji is two UTF-16 units but must give one box, not two.
        var layout = TextLayoutEngine.Layout("a\U0001F600b", new TextSettings { FontSize = 20 }, 500, 100, TextFonts.Default);
        Assert.Equal([false, true, false], layout.Glyphs.Select(g => g.IsReplacement).ToArray());
        Assert.True(layout.Glyphs[1].X > layout.Glyphs[0].X && layout.Glyphs[2].X > layout.Glyphs[1].X);
    }

    [Fact]
    public void ABrokenFontFileIsTreatedAsMissing()
    {
        var folder = Directory.CreateTempSubdirectory("zorvan-fonts-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "NotoSans-Regular.ttf"), [1, 2, 3, 4, 5]);
        using var fonts = FontLibrary.Load([folder], EngineOptionsSetup.Options.Fonts);
        var layout = TextLayoutEngine.Layout("abc", new TextSettings(), 500, 100, fonts);
        Assert.All(layout.Glyphs, g => Assert.True(g.IsReplacement));
    }

    private static void AssertPaintsSomething(TextLayout layout)
    {
        var image = TextPainter.Paint(layout);
        // Four bytes per pixel with alpha last, so this looks for one pixel more than half opaque.
        Assert.Contains(Enumerable.Range(0, image.Width * image.Height), i => image.Pixels[(i * 4) + 3] > 128);
    }
}
