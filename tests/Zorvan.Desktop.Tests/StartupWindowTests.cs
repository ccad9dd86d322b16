using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Runs the game (<c>--game</c>) in its own process on one fresh preference folder: the first run stops at the
/// language popup (Thai and English) over the start-up's loading bar and closes without a choice, so the next run
/// asks again; once a language is stored, a run goes straight to the title screen, which closes that bar. Each run
/// saves its last frame.
/// </summary>
[Trait(WindowTier.Length, WindowTier.Long)]
public class StartupWindowTests
{
    private const int Frames = 240;

    /// <summary>A start on a device that never signed in is a normal state: no error, no warning about the sound on exit.</summary>
    private static void AssertCleanOutput(string output)
    {
        Assert.DoesNotContain("[Error]", output);
        Assert.DoesNotContain("audio device lost", output);
        Assert.Contains("No stored session on this device", output);
    }

    [WindowFact]
    public void A_first_run_shows_the_Thai_and_English_language_popup_and_the_next_reaches_the_title_screen()
    {
        // A machine of its own: fresh folders and servers on a free port, which stop by themselves after the runs.
        var machine = new GameMachine();
        var config = machine.ConfigHome;
        try
        {
            var firstPath = Path.Combine(WindowResults.Folder(), "startup-first-run.png");
            var (firstExit, firstOutput) = RunGame(machine, firstPath);
            Assert.True(firstExit == 0, $"The first run exited with {firstExit}:\n{firstOutput}");
            Assert.DoesNotContain(">>State Enter Title", firstOutput);
            AssertCleanOutput(firstOutput);
            var storePath = Path.Combine(config, "zorvan", PreferenceStore.FileName);
            Assert.Equal(0, new PreferenceStore(storePath).GetInt(GameManager.LanguageInstallKey));

            var first = Texture.Decode(File.ReadAllBytes(firstPath), firstPath);
            Assert.Equal((1280, 720), (first.Width, first.Height));
            // The popup's panel and its two language buttons, with white captions on the buttons.
            AssertClose(ColorUtil.TryParseHexColor("#F4F6FB"), Average(first, 340, 200), 0.03f);
            // The two language buttons in the theme's violet button style.
            foreach (var button in new[] { Average(first, 395, 370), Average(first, 675, 370) })
            {
                Assert.True(button.B > 0.8f && button.B > button.R + 0.3f && button.B > button.G + 0.3f, $"a violet language button: {button}");
            }
            Assert.InRange(Count(first, 380, 355, 620, 445, IsWhite), 40, 6000);
            Assert.InRange(Count(first, 660, 355, 900, 445, IsWhite), 40, 6000);
            Assert.InRange(Count(first, 340, 225, 940, 275, IsDarkBlue), 200, 20000);
            // Behind the popup's dimming backdrop: the loading bar, half filled.
            var dimmedFill = Average(first, 200, 605);
            Assert.True(dimmedFill.G > 0.12f && dimmedFill.G < 0.5f && dimmedFill.R < 0.1f && dimmedFill.B > dimmedFill.G, $"dimmed cyan bar fill expected, got {dimmedFill}");
            var dimmedTrack = Average(first, 1100, 605);
            Assert.True(dimmedTrack.G < dimmedFill.G - 0.08f, $"the bar is filled on the left only: {dimmedTrack}");

            // Closed during the question: the next run asks again.
            var againPath = Path.Combine(WindowResults.Folder(), "startup-asked-again.png");
            var (againExit, againOutput) = RunGame(machine, againPath);
            Assert.True(againExit == 0, $"The second run exited with {againExit}:\n{againOutput}");
            Assert.DoesNotContain(">>State Enter Title", againOutput);
            var again = Texture.Decode(File.ReadAllBytes(againPath), againPath);
            AssertClose(ColorUtil.TryParseHexColor("#F4F6FB"), Average(again, 340, 200), 0.03f);

            // A language chosen and stored: the run after it reaches the title screen.
            var chosen = new PreferenceStore(storePath);
            chosen.SetInt(GameManager.LanguageInstallKey, 1);
            chosen.Save();
            var nextPath = Path.Combine(WindowResults.Folder(), "startup-title.png");
            var (nextExit, nextOutput) = RunGame(machine, nextPath);
            Assert.True(nextExit == 0, $"The next run exited with {nextExit}:\n{nextOutput}");
            Assert.Contains(">>State Enter Title", nextOutput);
            AssertCleanOutput(nextOutput);

            var next = Texture.Decode(File.ReadAllBytes(nextPath), nextPath);
            // The title screen has closed the start-up's bar: sky above, lit ground below, "Tap to start" in white.
            var sky = Average(next, 100, 150);
            Assert.True(sky.B > 0.8f && sky.R < 0.6f, $"sky expected, got {sky}");
            var ground = Average(next, 1100, 650);
            Assert.True(ground.G > 0.6f && ground.R < 0.7f && ground.B < 0.7f, $"ground expected, got {ground}");
            Assert.InRange(Count(next, 500, 560, 780, 620, IsWhite), 100, 20000);
        }
        finally
        {
            machine.Dispose();
        }
    }

    private static bool IsWhite(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    private static bool IsDarkBlue(Color c) => c.R < 0.45f && c.B > c.R + 0.1f;

    private static int Count(Texture picture, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            if (match(picture.GetPixel(x, y))) count++;
        }
        return count;
    }

    private static (int ExitCode, string Output) RunGame(GameMachine machine, string screenshot)
    {
        File.Delete(screenshot);
        using var game = machine.StartGame("--game", "--screenshot", screenshot, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return game.Finish();
    }
}
