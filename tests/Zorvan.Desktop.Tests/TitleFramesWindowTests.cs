using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The title screen in the real window with its music playing, as a player sees it soon after it shows: after a short
/// warm-up, no frame allocates on the main thread (a first use that builds a cache, a first walk, a first draw).
/// </summary>
public class TitleFramesWindowTests
{
    [WindowFact]
    public void The_title_allocates_nothing_on_the_main_thread_from_its_first_seconds_on() =>
        WindowProcess.Run<TitleFramesWindowTests>(nameof(Title));

    public void Title()
    {
        using var journey = WindowJourney.Begin("title-frames", []);
        AudioInstaller.Install(journey.Engine);
        var probe = new AllocationProbe(journey.Engine);
        journey.StartGame(probe);

        var failure = journey.RunWindow("title frames window test");

        Assert.Null(failure);
        Assert.True(probe.Counted == AllocationProbe.Frames, $"The title was not measured ({probe.Counted} frames): " + journey.LastLines());
        var allocating = probe.Bytes.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0).ToList();
        Assert.True(allocating.Count == 0,
            $"{allocating.Count} of {AllocationProbe.Frames} frames after {AllocationProbe.WarmUpFrames} allocated: " +
            string.Join(", ", allocating.Select(f => $"frame {f.frame}: {f.bytes} B")));
    }

    /// <summary>
    /// Waits for the settled title, lets <see cref="WarmUpFrames"/> frames pass, then keeps the main thread's bytes of
    /// each of the next <see cref="Frames"/> frames (end of one frame to the end of the next) without allocating itself.
    /// </summary>
    private sealed class AllocationProbe(EngineHost engine) : IFrameSystem
    {
        public const int WarmUpFrames = 120;
        public const int Frames = 600;
        private const int TitleFrameLimit = 5000;
        private int waited;
        private int sinceSettled = -1;
        private long last;

        public long[] Bytes { get; } = new long[Frames];

        public int Counted { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            if (sinceSettled < 0)
            {
                if (!TitleSettled())
                {
                    if (++waited > TitleFrameLimit) engine.RequestQuit();
                    return;
                }
                sinceSettled = 0;
            }

            sinceSettled++;
            if (sinceSettled == WarmUpFrames)
            {
                last = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            if (sinceSettled <= WarmUpFrames || Counted == Frames) return;
            var now = GC.GetAllocatedBytesForCurrentThread();
            Bytes[Counted++] = now - last;
            last = now;
            if (Counted == Frames) engine.RequestQuit();
        }

        private bool TitleSettled() =>
            GameManager.Instance is { } game && engine.Scenes.ActiveScene.Name == "Title" &&
            engine.Components.Of<TitleScene>() is [{ Setup.IsCompleted: true }, ..] &&
            game.SceneNavigator is { FadeImage: { Alpha: 0f, RaycastTarget: false }, SmallLoading: null, LoadingBar: null };
    }
}
