/*
 * Rasterizes short strings with the repository's own font and checks the size, colour and coverage
 * of the resulting texture. The font is found by walking up from the test's output folder, so the
 * tests need a checkout that has content/fonts above it. A path with no file behind it exercises
 * the default font instead.
 */
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class TextRasterizerTests
{
    private static string FontPath => Path.Combine(RepositoryRoot(), "content", "fonts", "NotoSans-Regular.ttf");

    [Fact]
    public void Text_becomes_white_coverage_on_transparent_pixels_sized_to_the_string()
    {
        using var rasterizer = TextRasterizer.FromFile(FontPath);
        Assert.False(rasterizer.UsesDefaultFont);

        var shortText = rasterizer.Rasterize("Zo", 32f);
        var longText = rasterizer.Rasterize("Zorvan racing", 32f);

        // Thirteen characters against two, so a factor of three leaves room for differing glyph
        // widths.
        Assert.True(longText.Width > shortText.Width * 3);
        Assert.InRange(shortText.Height, 32, 64);
        var inked = 0;
        for (var i = 0; i < longText.Pixels.Length; i += 4)
        {
            // The fourth byte of each pixel is alpha; pixels without coverage are skipped,
            // whatever their colour.
            if (longText.Pixels[i + 3] == 0) continue;
            inked++;
            Assert.Equal(255, longText.Pixels[i]);
        }
        // Between 5% and 50% of the pixels must be inked, which rules out both a blank and a solid
        // block.
        Assert.InRange(inked, longText.Width * longText.Height / 20, longText.Width * longText.Height / 2);
    }

    [Fact]
    public void Reusing_a_texture_resizes_it_and_bumps_its_version()
    {
        using var rasterizer = TextRasterizer.FromFile(FontPath);
        var texture = rasterizer.Rasterize("1", 20f);
        // Taken before the second call, because that call changes this same object.
        var version = texture.Version;

        var again = rasterizer.Rasterize("12345", 20f, texture);

        Assert.Same(texture, again);
        Assert.True(texture.Version > version);
        Assert.True(texture.Width > 20);
    }

    [Fact]
    public void Missing_font_file_falls_back_to_the_default_font()
    {
        using var rasterizer = TextRasterizer.FromFile(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));

        Assert.True(rasterizer.UsesDefaultFont);
        Assert.True(rasterizer.Rasterize("ok", 16f).Width > 1);
    }

    private static string RepositoryRoot()
    {
        // At the drive root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("content/fonts not found above the test folder.");
    }
}
