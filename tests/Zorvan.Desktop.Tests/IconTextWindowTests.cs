using Zorvan.Client;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>Draws the icon and label sheet through the real MonoGame backend and checks the saved picture.</summary>
public class IconTextWindowTests
{
    [WindowFact]
    public void Icons_outlined_and_shadowed_labels_wrapped_Thai_and_turned_quads_draw_as_laid_out()
    {
        var path = Path.Combine(WindowResults.Folder(), "ui-icons.png");
        File.Delete(path);

        var (exitCode, output) = DesktopProcess.Run(IconTextScene.Switch, "--screenshot", path, "--frames", "10");

        Assert.True(exitCode == 0, $"Zorvan.Desktop exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("[Error]", output);
        Assert.DoesNotContain("not found", output);
        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // Every cell of the grid shows its icon, and a few show their own colours.
        var icons = IconTextScene.GridIcons(MediaContent.Locate()!);
        Assert.True(icons.Count > 50, $"{icons.Count} icons");
        var half = (IconTextScene.Cell / 2) - 6;
        for (var i = 0; i < icons.Count; i++)
        {
            var center = IconTextScene.CellCenter(i);
            var drawn = Count(picture, (center.X - half, center.Y - half, 2 * half, 2 * half), c => Distance(c, IconTextScene.Background) > 0.15f);
            Assert.True(drawn > 120, $"the cell of {icons[i].Id} is nearly empty ({drawn} pixels)");
        }

        AssertIconColour(picture, icons, "currency01", c => c.R > 0.85f && c.G > 0.55f && c.B < 0.35f, "gold");
        AssertIconColour(picture, icons, "iconDone", c => c.G > 0.6f && c.R < 0.5f && c.B < 0.45f, "green");
        AssertIconColour(picture, icons, "currency03", c => c.R > 0.8f && c.G < 0.6f && c.B > 0.35f, "pink");

        // The title is white with a dark outline and shadow: darker than the backdrop around its letters.
        var title = (24f, 24f, 160f, 50f);
        Assert.InRange(Count(picture, title, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f), 250, 5_000);
        Assert.InRange(Count(picture, title, c => Luma(c) < Luma(IconTextScene.Background) - 0.06f), 250, 6_000);

        // The long Thai sentence is on several lines inside its box.
        Assert.True(InkBands(picture, IconTextScene.ThaiBox) >= 3, "the Thai sentence did not wrap onto three lines or more");

        // The upright bar turned a quarter lies across, where it would not reach unturned.
        var bar = IconTextScene.TurnedBar;
        Assert.True(Count(picture, (bar.X + 4, bar.Y + 3, bar.W - 8, bar.H - 6), IsWhite) > (bar.W - 8) * (bar.H - 6) * 0.9f, "the turned bar is not across");
        var centerX = bar.X + (bar.W / 2);
        Assert.Equal(0, Count(picture, (centerX - 6, bar.Y - 60, 12, 50), IsWhite));
    }

    private static void AssertIconColour(Texture picture, IReadOnlyList<(string Id, string Address)> icons, string id, Func<Color, bool> match, string colour)
    {
        var index = icons.Select(i => i.Id).ToList().IndexOf(id);
        Assert.True(index >= 0, $"{id} is not on the grid");
        var center = IconTextScene.CellCenter(index);
        var half = (IconTextScene.Cell / 2) - 6;
        Assert.True(Count(picture, (center.X - half, center.Y - half, 2 * half, 2 * half), match) > 400, $"{id} is not mostly {colour}");
    }

    // Runs of pixel rows with dark ink, separated by at least four rows without.
    private static int InkBands(Texture picture, (float X, float Y, float W, float H) box)
    {
        var bands = 0;
        var gap = int.MaxValue;
        for (var y = (int)box.Y; y < (int)(box.Y + box.H); y++)
        {
            var ink = Count(picture, (box.X, y, box.W, 1), c => Luma(c) < 0.45f) > 2;
            if (ink && gap >= 4) bands++;
            gap = ink ? 0 : gap + 1;
        }

        return bands;
    }

    private static bool IsWhite(Color c) => c.R > 0.92f && c.G > 0.92f && c.B > 0.92f;

    private static float Luma(Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    private static int Count(Texture picture, (float X, float Y, float W, float H) rect, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)rect.Y); y < Math.Min(picture.Height, (int)(rect.Y + rect.H)); y++)
        for (var x = Math.Max(0, (int)rect.X); x < Math.Min(picture.Width, (int)(rect.X + rect.W)); x++)
        {
            if (match(picture.GetPixel(x, y))) count++;
        }

        return count;
    }
}
