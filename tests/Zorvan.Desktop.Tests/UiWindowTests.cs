using Zorvan.Engine.Rendering;
using Zorvan.Engine.Theming;

namespace Zorvan.Desktop.Tests;

/// <summary>Draws the UI demo screen through the real MonoGame backend and checks the saved picture.</summary>
public class UiWindowTests
{
    [WindowFact]
    public void The_demo_screen_draws_every_widget_and_its_text_where_the_layout_puts_them()
    {
        var path = Path.Combine(WindowResults.Folder(), "ui-demo.png");
        File.Delete(path);

        var (exitCode, output) = DesktopProcess.Run(UiDemoScene.Switch, "--screenshot", path, "--frames", "5");

        Assert.True(exitCode == 0, $"Zorvan.Desktop exited with {exitCode}:\n{output}");
        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // The theme's look: the backdrop, the light card, the violet button, the mint check in its field.
        var theme = UiTheme.Load(Path.Combine(MediaContent.Locate()!, ScreenContent.ThemeFile));
        AssertShade(theme, "sky", "skyDeep", picture, 12, 12);
        AssertShade(theme, "paper", "paperLow", picture, 700, 620);
        var button = UiDemoScene.ButtonRect;
        var violet = picture.GetPixel((int)button.X + 14, (int)(button.Y + button.H - 14));
        Assert.True(violet.B > violet.G + 0.3f && violet.R > violet.G, $"the button is violet: {violet}");
        var box = UiDemoScene.ToggleBoxRect;
        AssertShade(theme, "mint", "mintLow", picture, (int)(box.X + box.W / 2), (int)(box.Y + box.H / 2));

        // The slider's fill ends at its value.
        var slider = UiDemoScene.SliderRect;
        var middle = (int)(slider.Y + slider.H / 2);
        AssertShade(theme, "fill", "fillLow", picture, (int)(slider.X + slider.W * (UiDemoScene.SliderValue - 0.1f)), middle);
        AssertShade(theme, "track", "track", picture, (int)(slider.X + slider.W * (UiDemoScene.SliderValue + 0.1f)), middle);

        // Alternating rows of the recycling list, and nothing of the list past its masked bottom edge.
        var list = UiDemoScene.ListRect;
        var right = (int)(list.X + list.W - 10);
        var first = picture.GetPixel(right, (int)list.Y + 22);
        var second = picture.GetPixel(right, (int)(list.Y + UiDemoScene.RowHeight + 2 + 22));
        AssertShade(theme, "paper", "paperLow", picture, right, (int)list.Y + 22);
        Assert.True(first.R + first.G + first.B > second.R + second.G + second.B + 0.05f, $"every second row is shaded: {first} then {second}");
        AssertShade(theme, "paper", "paperLow", picture, right, (int)(list.Y + list.H + 6));

        // Dark glyph pixels in the title, the field, the dropdown caption, the rows and the Thai line; red ones in the rich line.
        Assert.InRange(Count(picture, UiDemoScene.TitleRect, IsInk), 800, 20_000);
        Assert.InRange(Count(picture, UiDemoScene.InputRect, IsInk), 150, 5_000);
        Assert.InRange(Count(picture, UiDemoScene.DropdownRect, IsInk), 100, 5_000);
        Assert.InRange(Count(picture, (list.X, list.Y, list.W, UiDemoScene.RowHeight), IsInk), 100, 5_000);
        Assert.InRange(Count(picture, UiDemoScene.ThaiRect, IsInk), 1_500, 20_000);
        Assert.InRange(Count(picture, UiDemoScene.RichRect, c => c.R > 0.65f && c.G < 0.35f && c.B < 0.35f), 40, 3_000);

        // The button's caption is white on violet.
        Assert.InRange(Count(picture, button, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f), 150, 5_000);
    }

    private static bool IsInk(Color c) => c.R < 0.4f && c.G < 0.4f && c.B < 0.4f;

    private static int Count(Texture picture, (float X, float Y, float W, float H) rect, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < (int)(rect.Y + rect.H); y++)
        for (var x = (int)rect.X; x < (int)(rect.X + rect.W); x++)
        {
            if (match(picture.GetPixel(x, y))) count++;
        }
        return count;
    }

    /// <summary>A pixel of a shaded panel lies between the theme colours of its top and bottom.</summary>
    private static void AssertShade(UiTheme theme, string top, string bottom, Texture picture, int x, int y)
    {
        var seen = picture.GetPixel(x, y);
        var (a, b) = (theme.Color(top), theme.Color(bottom));
        const float Tolerance = 0.05f;
        static bool Within(float v, float p, float q) => v >= MathF.Min(p, q) - Tolerance && v <= MathF.Max(p, q) + Tolerance;
        Assert.True(Within(seen.R, a.R, b.R) && Within(seen.G, a.G, b.G) && Within(seen.B, a.B, b.B),
            $"pixel ({x}, {y}) is {seen}, expected between {top} {a} and {bottom} {b}");
    }
}
