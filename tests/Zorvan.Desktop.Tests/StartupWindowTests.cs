using Zorvan.Client;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

[CollectionDefinition(nameof(StartupWindowTests), DisableParallelization = true)]
public sealed class StartupWindowCollection;

/// <summary>
/// Runs the game's start-up in a real window up to the Title placeholder, opens a popup with Thai and English text
/// over the start-up's loading bar, and checks the drawn frame.
/// </summary>
[Collection(nameof(StartupWindowTests))]
public class StartupWindowTests
{
    private const string PopupTitle = "ประกาศ / Notice";
    private const string PopupMessage = "ยินดีต้อนรับสู่ Zorvan\nWelcome to Zorvan";

    [WindowFact]
    public void The_start_up_reaches_Title_behind_its_loading_bar_and_a_Thai_and_English_popup_draws_over_it()
    {
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        var folder = Directory.CreateTempSubdirectory("zorvan-startup-window-").FullName;
        var path = Path.Combine(ResultsFolder(), "startup-title-popup.png");
        File.Delete(path);
        var log = new MemoryLogSink();
        try
        {
            using var scope = Zorvan.Engine.Log.Capture(log);
            using var engine = new EngineHost();
            var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
            preferences.SetInt(GameManager.LanguageInstallKey, 1);
            PlayerPreferences.Use(engine, preferences);
            var probe = new PopupProbe(engine, path);
            engine.Loop.Register(FramePhase.EndOfFrame, probe);
            GameBootstrap.Start(engine);

            var failure = MonoGameHost.RunWindow(engine, new HostOptions { Title = "start-up window test" });

            Assert.Null(failure);
            Assert.True(probe.Saved, "The probe never saw the title screen settle: " + string.Join(" | ", log.Entries.Select(e => e.Message)));
            Assert.Empty(log.OfLevel(LogLevel.Error));
            var picture = Texture.Decode(File.ReadAllBytes(path), path);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));

            // The popup's panel, scaled open to 720 x 465 around the centre.
            AssertClose(ColorUtil.TryParseHexColor("#F4F6FB"), Average(picture, 300, 150), 0.03f);
            // Behind the popup's dimming backdrop: the loading bar's illustration background, its half-filled bar and its track.
            AssertClose(Dimmed(probe.PanelBackground), Average(picture, 640, 50), 0.03f);
            AssertClose(Dimmed(ColorUtil.TryParseHexColor(ColorUtil.maxSpeedBarColor)), Average(picture, 200, 605), 0.03f);
            var unfilled = Average(picture, 1100, 605);
            Assert.True(unfilled.G < 0.2f, $"the bar's right half should be unfilled, got {unfilled}");
            // Title and message are drawn in the panel's dark text colour.
            Assert.InRange(TextPixels(picture, 300, 150, 980, 215), 150, 20000);
            Assert.InRange(TextPixels(picture, 300, 230, 980, 420), 300, 40000);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Color Dimmed(Color colour) => new(colour.R * 0.4f, colour.G * 0.4f, colour.B * 0.4f);

    private static int TextPixels(Texture picture, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R < 0.5f && c.B > c.R) count++;
        }
        return count;
    }

    /// <summary>Waits for Title with the curtain up, opens the popup, lets it open, saves the frame and quits.</summary>
    private sealed class PopupProbe(EngineHost engine, string path) : IFrameSystem
    {
        private const int FrameLimit = 1800;
        private int _frames;
        private int _popupFrame = -1;

        public bool Saved { get; private set; }

        public Color PanelBackground { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            _frames++;
            var game = GameManager.Instance;
            if (_frames > FrameLimit || game is null)
            {
                engine.RequestQuit();
                return;
            }

            var navigator = game.SceneNavigator;
            if (_popupFrame < 0)
            {
                if (engine.Scenes.ActiveScene.Name == "Title" && navigator.FadeImage is { Alpha: 0f } && navigator.LoadingBar is not null)
                {
                    game.NotifyManager.SetNotifyMessage(PopupTitle, PopupMessage);
                    _popupFrame = _frames;
                }
                return;
            }

            if (time.Time < 0 || _frames < _popupFrame + 30 || !game.NotifyManager.Popup!.IsOpen || game.NotifyManager.Popup.ContentGroup!.Alpha < 1f)
            {
                return;
            }

            PanelBackground = navigator.LoadingBar!.CurrentPanel!.Bg!.GetComponent<Zorvan.Engine.UI.Image>()!.Color;
            engine.TryGetService<RenderSystem>(out var renderer);
            renderer!.SaveScreenshot(path);
            Saved = true;
            engine.RequestQuit();
        }
    }

    private static string ResultsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx"))) dir = dir.Parent;
        var folder = dir is null ? Path.Combine(Path.GetTempPath(), "zorvan-window-tests") : Path.Combine(dir.FullName, "TestResults", "window");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static Color Average(Texture picture, int cx, int cy)
    {
        float r = 0, g = 0, b = 0;
        for (var y = cy - 2; y <= cy + 2; y++)
        for (var x = cx - 2; x <= cx + 2; x++)
        {
            var c = picture.GetPixel(x, y);
            r += c.R;
            g += c.G;
            b += c.B;
        }
        return new Color(r / 25f, g / 25f, b / 25f);
    }

    private static void AssertClose(Color expected, Color actual, float tolerance) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
}
