/*
 * Checks the order and timing of a frame as run by EngineHost and its loop. TestEngine supplies a
 * host with a manual clock, and Step or Steps move it forward by whole frames, while one test
 * calls UpdateFrame and DrawFrame separately to skip drawing. Small private systems and components
 * write to a shared journal, so order is compared as a list of strings.
 */
namespace Zorvan.Engine.Tests.Loop;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Phases_run_in_order_with_components_between_early_and_late_systems()
    {
        var journal = new List<string>();
        var loop = engine.Host.Loop;
        // Late is registered before early, so the expected journal can only come from sorting by
        // the order value. Components and posted callbacks run between the two.
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            loop.Register(phase, new Recorder(journal, "late"), order: 5);
            loop.Register(phase, new Recorder(journal, "early"), order: -5);
        }
        new GameObject("O").AddComponent<Updater>().Journal = journal;
        engine.Host.Context.Post(_ => journal.Add("posted"), null);

        engine.Step();

        Assert.Equal(
        [
            "Input:early", "Input:late",
            "Continuations:early", "posted", "Continuations:late",
            "Update:early", "component.Update", "Update:late",
            "Tweens:early", "Tweens:late",
            "Physics:early", "Physics:late",
            "LateUpdate:early", "component.LateUpdate", "LateUpdate:late",
            "Draw:early", "Draw:late",
            "EndOfFrame:early", "EndOfFrame:late",
        ], journal);
    }

    [Fact]
    public void A_frame_whose_drawing_was_skipped_still_ends_before_the_next_one()
    {
        var journal = new List<string>();
        engine.Host.Loop.Register(FramePhase.Draw, new Recorder(journal, "x"));
        engine.Host.Loop.Register(FramePhase.EndOfFrame, new Recorder(journal, "x"));
        var doomed = new GameObject("Doomed");
        EngineObject.Destroy(doomed);

        // Two updates without a draw: the second must first close the frame left open by the
        // first, which gives one EndOfFrame entry and carries out the pending Destroy.
        engine.Clock.Advance(TimeSpan.FromSeconds(0.1));
        engine.Host.UpdateFrame();
        engine.Clock.Advance(TimeSpan.FromSeconds(0.1));
        engine.Host.UpdateFrame();
        Assert.Equal(["EndOfFrame:x"], journal);
        Assert.False(doomed.IsAlive());

        // The first draw finishes the open frame. The second finds none open and adds nothing, so
        // Draw appears once.
        engine.Host.DrawFrame();
        engine.Host.DrawFrame();
        Assert.Equal(["EndOfFrame:x", "Draw:x", "EndOfFrame:x"], journal);
    }

    [Fact]
    public void A_steady_frame_of_updating_components_allocates_nothing()
    {
        for (var i = 0; i < 1000; i++)
        {
            new GameObject($"O{i}").AddComponent<Counter>();
        }
        // Warm-up frames keep one-time allocations out of the measurement, and the counter covers
        // only the current thread.
        engine.Steps(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Steps(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Requests outside the range land on the nearest end, 9 on 5 and -3 on 0, and listeners
    /// receive the clamped level, not the requested one.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "Very High")]
    [InlineData(9, 5, "Ultra")]
    [InlineData(-3, 0, "Very Low")]
    public void Quality_levels_are_clamped_and_announced(int requested, int expected, string name)
    {
        var quality = QualitySettings.Of(engine.Host);
        var announced = new List<int>();
        quality.LevelChanged += announced.Add;
        quality.Level = requested;
        Assert.Equal((expected, name), (quality.Level, quality.LevelName));
        Assert.Equal([expected], announced);
    }

    [Fact]
    public void A_removed_system_no_longer_runs()
    {
        var journal = new List<string>();
        var registration = engine.Host.Loop.Register(FramePhase.Physics, new Recorder(journal, "x"));
        engine.Step();
        // Disposing the registration is what removes the system; the journal keeps its single
        // entry from the step before.
        registration.Dispose();
        engine.Step();
        Assert.Equal(["Physics:x"], journal);
    }

    /// <summary>
    /// A step of 2 seconds is cut to a third of a second for DeltaTime, while unscaled and real
    /// time keep the full 2 and 4. At half speed 0.1 becomes 0.05, and at scale 0 game time stands
    /// still though frames are still counted.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.1, 0.1)]
    [InlineData(0.5f, 0.1, 0.05)]
    [InlineData(0f, 0.1, 0)]
    [InlineData(1.0f, 2.0, 1.0 / 3)]
    public void Delta_time_is_scaled_and_capped_while_unscaled_time_is_not(float scale, double step, double expectedDelta)
    {
        var time = engine.Host.Time;
        time.TimeScale = scale;
        engine.Step(step);
        engine.Step(step);
        Assert.Equal(expectedDelta, time.DeltaTime, 5);
        Assert.Equal(step, time.UnscaledDeltaTime, 5);
        Assert.Equal(2 * expectedDelta, time.Time, 5);
        Assert.Equal(2, time.FrameCount);
        Assert.Equal(2 * step, time.RealtimeSinceStartup, 5);
    }

    /// <summary>
    /// One class serves all phases: the entry combines the phase passed in with the label given at
    /// registration.
    /// </summary>
    private sealed class Recorder(List<string> journal, string label) : IFrameSystem
    {
        public void Run(FramePhase phase, FrameTime time) => journal.Add($"{phase}:{label}");
    }

    /// <summary>
    /// Does its work without allocating, so any bytes measured come from the loop itself.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }

    private sealed class Updater : Component
    {
        /// <summary>
        /// Starts as an empty list, because the shared journal can only be assigned after
        /// AddComponent has created the component.
        /// </summary>
        public List<string> Journal { get; set; } = [];

        protected internal override void Update() => Journal.Add("component.Update");

        protected internal override void LateUpdate() => Journal.Add("component.LateUpdate");
    }
}
