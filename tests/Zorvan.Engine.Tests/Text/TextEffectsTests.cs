/*
 * Checks the outline and underlay that TextPainter adds around glyphs, by painting short words and
 * examining the pixels. The glyphs come out white while the effects are given pure red and pure
 * blue, so a pixel's colour tells which layer it belongs to. The tests cover whether an effect
 * appears, on which side the underlay falls, and that extreme values neither shrink the image nor
 * enlarge it past a fixed bound.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests.Text;

public sealed class TextEffectsTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>
    /// The two flags say whether an outline and an underlay must be seen. The last two rows set a
    /// colour but leave the effect off, or give it zero width, so a colour alone must draw nothing.
    /// </summary>
    public static TheoryData<string, TextEffects, bool, bool> Cases => new()
    {
        { "plain", new TextEffects(), false, false },
        { "outline", new TextEffects { OutlineWidth = 3, OutlineColor = Red }, true, false },
        { "underlay", new TextEffects { Underlay = true, UnderlayColor = Blue, UnderlayOffset = new Vector2(5, 6) }, false, true },
        { "both, softened", new TextEffects { OutlineWidth = 3, OutlineColor = Red, Underlay = true, UnderlayColor = Blue, UnderlayOffset = new Vector2(5, 6), UnderlaySoftness = 2 }, true, true },
        { "underlay switched off", new TextEffects { Underlay = false, UnderlayColor = Blue }, false, false },
        { "zero-width outline", new TextEffects { OutlineWidth = 0, OutlineColor = Red }, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Outline_and_underlay_are_drawn_around_the_white_glyphs_only_when_asked(string name, TextEffects effects, bool outline, bool underlay)
    {
        var layout = TextLayoutEngine.Layout("Hello", new TextSettings { FontSize = 48, Bold = true }, 400, 100, TextFonts.Default);
        var image = TextPainter.Paint(layout, effects);

        var (white, red, blue) = (0, 0, 0);
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
        {
            var (r, g, b, a) = image.PixelAt(x, y);
            // Skips see-through pixels, such as those on smoothed or softened edges, whose colour
            // is no clear sign of a layer.
            if (a < 200) continue;
            if (r > 230 && g > 230 && b > 230) white++;
            else if (r > 200 && g < 60 && b < 60) red++;
            else if (b > 200 && r < 60 && g < 60) blue++;
        }

        Assert.True(white > 300, $"{name}: {white} glyph pixels");
        // The comparison binds tighter than the equality, so this reads outline == (red > 100): it
        // fails both when a wanted outline is missing and when an unwanted one appears.
        Assert.True(outline == red > 100, $"{name}: {red} outline pixels");
        Assert.True(underlay == blue > 100, $"{name}: {blue} underlay pixels");
        AssertBorderIsClear(image, name);
    }

    [Fact]
    public void The_underlay_lies_on_the_side_its_offset_points_to()
    {
        var layout = TextLayoutEngine.Layout("I", new TextSettings { FontSize = 48 }, 200, 100, TextFonts.Default);
        var image = TextPainter.Paint(layout, new TextEffects { Underlay = true, UnderlayColor = Blue, UnderlayOffset = new Vector2(8, 0) });
        var blueColumns = new List<int>();
        var whiteColumns = new List<int>();
        for (var x = 0; x < image.Width; x++)
        for (var y = 0; y < image.Height; y++)
        {
            var (r, g, b, a) = image.PixelAt(x, y);
            if (a < 200) continue;
            if (r > 230 && g > 230) whiteColumns.Add(x);
            else if (b > 200 && r < 60) blueColumns.Add(x);
        }

        // With an offset of 8 to the right, the blue must reach more than 4 columns past the
        // white, which leaves room for edge pixels skipped above.
        Assert.True(blueColumns.Max() > whiteColumns.Max() + 4, "the shadow reaches past the glyph's right edge");
        // The glyph is painted over its underlay, so at the left edge white must come first.
        Assert.True(blueColumns.Min() > whiteColumns.Min(), "nothing of the shadow lies left of the glyph");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e9f)]
    [InlineData(-1e9f)]
    public void Absurd_effect_values_are_bounded_and_never_grow_the_image_without_limit(float value)
    {
        var layout = TextLayoutEngine.Layout("Hi", new TextSettings { FontSize = 24 }, 200, 50, TextFonts.Default);
        // The same value goes into width, offset and softness at once, so each of them has to be
        // bounded.
        var image = TextPainter.Paint(layout, new TextEffects { OutlineWidth = value, Underlay = true, UnderlayOffset = new Vector2(value, value), UnderlaySoftness = value });
        var plain = TextPainter.Paint(layout);
        // The plain image is the lower limit, so NaN or a negative value must not make the result
        // smaller; the upper limit depends on MaxExtent and not on the value passed in.
        Assert.InRange(image.Width, plain.Width, plain.Width + (int)(TextEffects.MaxExtent * 8) + 2);
        Assert.InRange(image.Height, plain.Height, plain.Height + (int)(TextEffects.MaxExtent * 8) + 2);
    }

    private static void AssertBorderIsClear(TextImage image, string name)
    {
        // The outermost rows and columns must be fully transparent. Ink touching them would mean
        // that the image was made too small for the effect and cut it off.
        for (var x = 0; x < image.Width; x++)
        {
            Assert.True(image.PixelAt(x, 0).A == 0 && image.PixelAt(x, image.Height - 1).A == 0, $"{name}: the effect is cut at the top or bottom edge");
        }

        for (var y = 0; y < image.Height; y++)
        {
            Assert.True(image.PixelAt(0, y).A == 0 && image.PixelAt(image.Width - 1, y).A == 0, $"{name}: the effect is cut at a side");
        }
    }
}
