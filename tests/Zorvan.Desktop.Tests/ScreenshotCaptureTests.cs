/*
 * Runs ScreenshotCapture on a windowless engine at the end of each frame and notes the first frame
 * after which it reports a save. The test's own frame counter drives both the readiness callback
 * and the expected result, so the timing doesn't depend on the clock.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

public class ScreenshotCaptureTests
{
    /// <summary>
    /// Counting includes the first ready frame: with readyAfter 20 the callback turns true in frame
    /// 21, and five frames, 21 to 25, give 25. No int exceeds int.MaxValue, so the last case must
    /// go through the ready limit and log the warning.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(20, 5, 25)]
    [InlineData(int.MaxValue, 3, ScreenshotCapture.ReadyLimitFrames + 2)]
    public void The_picture_is_taken_a_number_of_frames_after_the_first_screen_shows(int readyAfter, int frames, int savedAt)
    {
        var path = Path.Combine(Path.GetTempPath(), $"zorvan-capture-{Guid.NewGuid():N}.png");
        var log = new MemoryLogSink();
        using var scope = Log.Capture(log);
        using var engine = new EngineHost();
        RenderSystem.Install(engine, new PictureBackend());
        var frame = 0;
        var capture = new ScreenshotCapture(engine, path, frames, () => frame > readyAfter);
        engine.Loop.Register(FramePhase.EndOfFrame, capture);
        try
        {
            var savedFrame = -1;
            // Five spare frames let a late save show up as a wrong number; without any save,
            // savedFrame stays -1.
            while (++frame <= savedAt + 5 && !engine.QuitRequested)
            {
                engine.RunFrame();
                if (capture.Saved && savedFrame < 0) savedFrame = frame;
            }

            Assert.Equal(savedAt, savedFrame);
            Assert.True(File.Exists(path));
            Assert.Equal(readyAfter == int.MaxValue, log.OfLevel(LogLevel.Warning).Any(w => w.Message.Contains("did not show", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Keeps a small grey picture of every frame.</summary>
    private sealed class PictureBackend : IRenderBackend
    {
        public ScreenSize ScreenSize => new(4, 4);
        public void BeginFrame() { }
        public void DrawScene(RenderView view) { }
        public void DrawUi(UiDrawList list, RenderTexture? target) { }
        public void EndFrame() { }

        public Texture? CaptureFrame()
        {
            var picture = new Texture(4, 4);
            picture.Fill(Color.Gray);
            return picture;
        }
    }
}
