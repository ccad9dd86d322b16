using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Drives the MonoGame backend in this process: camera viewports, clipping of UI quads and re-upload of a changed
/// texture, read back from the real frame.
/// </summary>
public class BackendWindowTests
{
    [WindowFact]
    public void Viewports_clip_rects_and_changed_textures_show_in_the_drawn_frame() =>
        WindowProcess.Run<BackendWindowTests>(nameof(DrawnFrame));

    public void DrawnFrame()
    {
        using var engine = new EngineHost();
        AddCamera(engine, Color.Blue, depth: 0, new ScreenRect(0f, 0f, 1f, 1f));
        AddCamera(engine, Color.Red, depth: 1, new ScreenRect(0.5f, 0.5f, 0.5f, 0.5f));
        var swatch = new Texture(2, 2, "swatch");
        swatch.Fill(Color.Green);
        var probe = new FrameProbe(engine, swatch);
        engine.Loop.Register(FramePhase.LateUpdate, probe);
        engine.Loop.Register(FramePhase.EndOfFrame, probe);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = 320, Height = 200, Title = "backend test" });

        Assert.Null(failure);
        Assert.Equal(2, probe.Frames.Count);
        var (before, after) = (probe.Frames[0], probe.Frames[1]);
        Assert.Equal((320, 200), (before.Width, before.Height));
        // The second camera clears only its own quarter.
        AssertColor(Color.Blue, before.GetPixel(40, 40));
        AssertColor(Color.Blue, before.GetPixel(280, 40));
        AssertColor(Color.Red, before.GetPixel(280, 160));
        // The swatch quad spans x 10..110 but is clipped at x 60.
        AssertColor(Color.Green, before.GetPixel(30, 150));
        AssertColor(Color.Blue, before.GetPixel(90, 150));
        // After the pixels changed, the backend drew the new version.
        AssertColor(Color.Yellow, after.GetPixel(30, 150));
    }

    private static void AddCamera(EngineHost engine, Color background, float depth, ScreenRect viewport)
    {
        var camera = new GameObject(engine, background.ToString(), typeof(Camera)).GetComponent<Camera>()!;
        camera.BackgroundColor = background;
        camera.Depth = depth;
        camera.Viewport = viewport;
    }

    private static void AssertColor(Color expected, Color actual) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) < 0.02f && MathF.Abs(expected.G - actual.G) < 0.02f && MathF.Abs(expected.B - actual.B) < 0.02f,
            $"expected {expected}, got {actual}");

    /// <summary>Adds the swatch quad each frame, captures frames 3 and 6, and changes the swatch between them.</summary>
    private sealed class FrameProbe(EngineHost engine, Texture swatch) : IFrameSystem
    {
        private int _frame;

        public List<Texture> Frames { get; } = [];

        public void Run(FramePhase phase, FrameTime time)
        {
            if (phase == FramePhase.LateUpdate)
            {
                RenderWorld.Of(engine).Ui.Add(new UiQuad(
                    new ScreenRect(10, 120, 100, 60), swatch, UvRect.Full, Color.White, new ScreenRect(0, 0, 60, 200)));
                return;
            }
            _frame++;
            if (_frame is not (3 or 6)) return;
            Assert.True(engine.TryGetService<RenderSystem>(out var system));
            Frames.Add(system.Backend.CaptureFrame() ?? throw new InvalidOperationException("The MonoGame backend kept no frame."));
            if (_frame == 3) swatch.Fill(Color.Yellow);
            else engine.RequestQuit();
        }
    }
}
