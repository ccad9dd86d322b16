using System.Numerics;
using Zorvan.Engine.Rendering;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>Draws the placeholder scene through the real MonoGame backend and checks the saved picture.</summary>
public class PlaceholderWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void Screenshot_shows_sky_ground_racers_and_text_where_the_camera_puts_them()
    {
        var path = Path.Combine(WindowResults.Folder(), "placeholder-scene.png");
        File.Delete(path);

        var (exitCode, output) = DesktopProcess.Run("--placeholder", "--screenshot", path, "--frames", "5");

        Assert.True(exitCode == 0, $"Zorvan.Desktop exited with {exitCode}:\n{output}");
        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));

        // The sky is the camera's clear colour, untouched by lighting.
        AssertClose(PlaceholderScene.SkyColor, Average(picture, 1180, 40), 2.5f / 255f);

        var camera = ViewProjection.Create(
            PlaceholderScene.CameraPosition, Vector3.Normalize(PlaceholderScene.CameraTarget - PlaceholderScene.CameraPosition),
            Vector3.UnitY, Projection.Perspective, PlaceholderScene.FieldOfView, 5f, 0.3f, 1000f, new ScreenRect(0, 0, Width, Height));
        Color[] palette = [PlaceholderScene.GroundColor, PlaceholderScene.SkyColor, .. PlaceholderScene.Racers.Select(r => r.Color)];

        var groundPoint = camera.WorldToScreenPoint(new Vector3(0f, 0f, -3f));
        Assert.Equal(PlaceholderScene.GroundColor, Nearest(palette, Average(picture, (int)groundPoint.X, (int)groundPoint.Y)));

        foreach (var (name, position, color) in PlaceholderScene.Racers)
        {
            // Below the nose, on the capsule's body.
            var body = camera.WorldToScreenPoint(position - new Vector3(0f, 0.35f, 0f));
            var seen = Average(picture, (int)body.X, (int)body.Y);
            Assert.True(Nearest(palette, seen) == color, $"{name} at pixel ({body.X:F0}, {body.Y:F0}) looks {seen}, expected near {color}");
            // Beside the racer is ground again, so each racer sits where the camera projects it.
            var beside = camera.WorldToScreenPoint(position + new Vector3(0f, -0.8f, -1.1f));
            Assert.Equal(PlaceholderScene.GroundColor, Nearest(palette, Average(picture, (int)beside.X, (int)beside.Y)));
        }

        // The title is white text on a dark backing in the top-left corner.
        var white = 0;
        for (var y = 18; y < 90; y++)
        for (var x = 28; x < 220; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
        }
        Assert.InRange(white, 300, 192 * 72 / 2);
    }

    [WindowFact]
    public void A_bad_screenshot_path_fails_the_run_with_a_message()
    {
        var blocked = Path.Combine(WindowResults.Folder(), "not-a-folder.txt");
        File.WriteAllText(blocked, "a file where a folder should be");

        var (exitCode, output) = DesktopProcess.Run("--placeholder", "--screenshot", Path.Combine(blocked, "shot.png"), "--frames", "1");

        Assert.Equal(1, exitCode);
        Assert.Contains("Screenshot could not be saved", output);
    }

    /// <summary>The repository's TestResults folder (kept by ./test.sh), or a temporary folder outside a checkout.</summary>
    /// <summary>The palette colour with the closest hue, whatever the lighting did to the brightness.</summary>
    private static Color Nearest(Color[] palette, Color seen) =>
        palette.MinBy(p => Vector3.DistanceSquared(Chroma(p), Chroma(seen)));

    private static Vector3 Chroma(Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        var sum = v.X + v.Y + v.Z;
        return sum > 1e-4f ? v / sum : new Vector3(1f / 3f);
    }
}
