/*
 * Checks how a Stage measures a race and keeps its books: progress along the line, the cap set by
 * the next checkpoint, debounced touches, spawn slots, the camera anchor and spawned items.
 * Arithmetic is tested on Circuit, a small ring built in code whose positions are round numbers,
 * while camera, registration and items use stage0002 as StageContentTests loads it. Each test owns
 * its host and disposes it at the end, so no stage or item passes from one to another.
 */
using System.Numerics;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Splines;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The race track's arithmetic and bookkeeping on a small circuit built in code, and on the real stages.</summary>
public sealed class StageTrackTests
{
    /// <summary>A circle of radius 20 with the start at 0.9 of the line and racing checkpoints at 0.1, 0.3 and 0.6.</summary>
    private sealed class Circuit : IDisposable
    {
        /// <summary>
        /// Builds the ring in the order its parts depend on each other: the line gets its points
        /// first, because Point asks it for positions, and the stage gets its references last.
        /// </summary>
        public Circuit(bool withRacing = true)
        {
            Test = new TestHost(ui: false, media: true);
            var root = new GameObject("Stage");
            // Inactive while it is put together, so the stage comes to life at the end with its
            // line, start, checkpoints and spawn points already set.
            root.SetActive(false);
            var line = new GameObject("RaceLine");
            line.Transform.SetParent(root.Transform, false);
            Line = line.AddComponent<SplineComponent>();
            // Sixteen points, beginning at (0, 0, 20) and going round: the fourth after it is (20,
            // 0, 0).
            Line.Points = [.. Enumerable.Range(0, 16).Select(i => new Vector3(20 * MathF.Sin(i * MathF.Tau / 16), 0, 20 * MathF.Cos(i * MathF.Tau / 16)))];
            Line.Closed = true;
            StartLine = Point(root, "Start", 0.9, CheckPointTypes.None, 0);
            var checkPoints = new List<CheckPoint> { StartLine };
            if (withRacing)
            {
                // Added in falling order on purpose of the lookup by type, which must return them
                // as 1, 2, 3.
                checkPoints.Add(Point(root, "CheckPoint3", 0.6, CheckPointTypes.Racing, 3));
                checkPoints.Add(Point(root, "CheckPoint2", 0.3, CheckPointTypes.Racing, 2));
                checkPoints.Add(Point(root, "CheckPoint1", 0.1, CheckPointTypes.Racing, 1));
            }
            // Shares index 1 with a racing checkpoint, so a lookup that went by index alone would
            // mix up the two.
            checkPoints.Add(Point(root, "Respawn", 0.5, CheckPointTypes.Respawn, 1));
            Stage = root.AddComponent<Stage>();
            Stage.RaceLine = Line;
            Stage.StartLine = StartLine;
            Stage.CheckPoints = checkPoints;
            Stage.SpawnPoints = [.. Enumerable.Range(0, 3).Select(i => new GameObject("Spawn" + i) { Transform = { Position = new Vector3(i, 1, 0) } }.Transform)];
            root.SetActive(true);
            Test.Step();
        }

        public TestHost Test { get; }

        public SplineComponent Line { get; }

        public CheckPoint StartLine { get; }

        public Stage Stage { get; }

        private CheckPoint Point(GameObject root, string name, double percent, CheckPointTypes type, int index)
        {
            var gameObject = new GameObject(name);
            gameObject.Transform.SetParent(root.Transform, false);
            gameObject.Transform.Position = Line.Evaluate(percent);
            var checkPoint = gameObject.AddComponent<CheckPoint>();
            checkPoint.Type = type;
            checkPoint.Index = index;
            return checkPoint;
        }

        public void Dispose() => Test.Dispose();
    }

    [Theory]
    [InlineData(0.1, 0.2)]
    [InlineData(0.95, 0.05)]
    [InlineData(0.5, 0.6)]
    public void Run_progress_is_the_forward_share_of_the_line_from_the_start_wrapping_over_its_end(double racer, float expected)
    {
        // Progress is the racer's share minus the start's, plus one if that falls below zero. From
        // a start at 0.9, a racer at 0.1 has run 0.2, one at 0.95 has run 0.05 and one at 0.5 has
        // run 0.6.
        using var circuit = new Circuit();
        Assert.Equal(0.9, circuit.StartLine.GetPercent(), 3);
        Assert.Equal(expected, circuit.Stage.GetRunProgress(racer), 3);
        // Exactly on the start line is a whole lap, not none.
        Assert.Equal(1f, circuit.Stage.GetRunProgress(circuit.StartLine.GetPercent()));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.4f)]
    [InlineData(3, 1f)]
    [InlineData(9, 1f)]
    public void Checkpoint_progress_caps_the_run_at_the_next_racing_checkpoint(int next, float expected)
    {
        // The first checkpoint caps at 0 and the last at 1, as does a number past the last. One in
        // between caps at its own progress: checkpoint 2 lies at 0.3, which is 0.4 from the start
        // at 0.9.
        using var circuit = new Circuit();
        Assert.Equal([1, 2, 3], circuit.Stage.GetCheckPointsByType(CheckPointTypes.Racing).Select(c => c.Index));
        Assert.Equal(expected, circuit.Stage.GetCheckPointProgress(next), 3);
    }

    [Fact]
    public void Without_a_racing_checkpoint_nothing_caps_the_run()
    {
        // Start and respawn points remain on this ring, and neither counts as a cap, so the answer
        // is the full 1 and no error is logged.
        using var circuit = new Circuit(withRacing: false);
        Assert.Equal(1f, circuit.Stage.GetCheckPointProgress(1));
        Assert.Empty(circuit.Test.Errors);
    }

    /// <summary>
    /// The tolerance is 0.01 and still allowed at exactly that value. A run beyond it drops to 0
    /// and is not cut to the cap: 0.9 against a cap of 0.2 gives 0, not 0.2. A run below the cap
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f, 0.01f)]
    [InlineData(0.0101f, 0f, 0f)]
    [InlineData(0.2f, 0.3f, 0.2f)]
    [InlineData(0.9f, 0.2f, 0f)]
    public void A_run_more_than_the_tolerance_past_the_cap_counts_as_none(float run, float cap, float expected) =>
        Assert.Equal(expected, Stage.CappedProgress(run, cap));

    /// <summary>
    /// The two gaps lie on either side of the debounce time: a second touch after 0.1 s is
    /// swallowed, one after 0.2 s counts again.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.2, 2)]
    public void A_checkpoint_takes_one_touch_per_debounce_time(double gap, int crossings)
    {
        using var circuit = new Circuit();
        var checkPoint = circuit.StartLine;
        var crossed = 0;
        checkPoint.OnCross += () => { crossed++; return Task.CompletedTask; };

        checkPoint.PlayerHit(null);
        circuit.Test.Run(gap);
        checkPoint.PlayerHit(null);

        Assert.Equal(crossings, crossed);
        circuit.Test.Run(CheckPoint.DebounceSeconds + 0.05);
        Assert.False(checkPoint.IsDebouncing);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(-1, 2)]
    public void A_spawn_index_outside_the_spawn_points_wraps_round_them_with_a_warning(int index, int slot)
    {
        // With three spawn points, 3 gives slot 0 and 7 gives slot 1. A negative index counts back
        // from the end, so -1 gives 2, where a plain C# remainder would stay negative.
        using var circuit = new Circuit();
        Assert.Equal(slot, circuit.Stage.SpawnSlot(index));
        Assert.Equal(index is >= 0 and < 3 ? 0 : 1, circuit.Test.Warnings.Count(w => w.StartsWith("Spawn index", StringComparison.Ordinal)));
    }

    [Fact]
    public void Registering_a_racer_places_it_and_moves_the_camera_anchor_along_the_line_with_it()
    {
        using var test = new TestHost(ui: false, media: true);
        var stage = StageContentTests.LoadStage(test, "stage0002");
        var racer = new GameObject("Racer").AddComponent<PlayerEntity>();

        // Index 9 is out of range on purpose: with eight spawn points it wraps to slot 1, which
        // the position below confirms.
        stage.RegisterPlayer(racer, 9);

        Assert.Equal(stage.SpawnPoints[1].Position, racer.Transform.Position);
        var group = racer.Transform.Find(Stage.RaceProjectorGroup)!;
        Assert.Equal(["RaceLineProjector", "InnerLineProjector", "OuterLineProjector"], group.Children.Select(c => c.Name));
        var onLine = stage.RaceLine!.Evaluate(0.25);
        racer.Transform.Position = onLine + new Vector3(0, 1, 0);
        test.Step();
        test.Step();
        // The racer is put 1 above the line, but the projector target stays on the line beside it.
        // The anchor below the target copies the racer's own position instead, and the camera
        // follows that anchor and not the racer.
        Assert.True(Vector3.Distance(onLine, stage.ProjectorTarget!.Position) < 0.5f, $"{stage.ProjectorTarget.Position} is not near {onLine}");
        var anchor = stage.ProjectorTarget.GetComponentInChildren<Zorvan.Engine.Cameras.CopyTransform>()!;
        Assert.Same(racer.Transform, anchor.Target);
        Assert.True(Vector3.Distance(racer.Transform.Position, anchor.Transform.Position) < 1e-4f);
        Assert.Same(anchor.Transform, stage.CurrentCamera!.VirtualCamera.Follow);
    }

    [Fact]
    public void The_race_camera_turns_with_the_pointer_only_while_the_look_button_is_held()
    {
        using var test = new TestHost(ui: false, media: true);
        var stage = StageContentTests.LoadStage(test, "stage0002");
        var camera = stage.CurrentCamera!;
        camera.Validate();
        var rig = camera.VirtualCamera;
        var mouse = Zorvan.Engine.Input.InputSystem.Of(test.Host).Devices.Mouse;

        mouse.Delta = new Vector2(4, 0);
        test.Run(3.0 / 60);
        Assert.Equal(0f, rig.OrbitAngle);

        // The pointer movement is not set again, so the button is the one thing that differs from
        // the frames before.
        mouse.RightButton = true;
        test.Run(3.0 / 60);
        var turned = rig.OrbitAngle;
        Assert.True(turned > 0, "the held look button lets the pointer turn the camera");

        mouse.RightButton = false;
        test.Run(3.0 / 60);
        // Exact equality: after the release the angle neither drifts on nor swings back.
        Assert.Equal(turned, rig.OrbitAngle);
    }

    [Fact]
    public void Without_the_match_s_items_every_box_is_hidden_and_a_removed_item_is_removed_once()
    {
        using var test = new TestHost(ui: false, media: true);
        var stage = StageContentTests.LoadStage(test, "stage0002");
        // The boxes are judged once the start sequence has finished; no match items were supplied
        // to it here.
        test.Await(() => stage.StartSequence);

        Assert.NotEmpty(stage.InGameItems);
        Assert.All(stage.InGameItems, box => Assert.False(box.GameObject.ActiveSelf));

        // An id the stage does not hold (never spawned, or removed already) changes nothing.
        stage.DeleteItem(new InGameItemInstanceData { Id = 41, InGameItemId = "igt0006" });
        Assert.Empty(stage.SpawnedItems);
    }

    [Fact]
    public void A_spawn_under_a_live_item_s_id_removes_the_older_copy_and_a_delete_removes_the_newer()
    {
        using var test = new TestHost(ui: false, media: true);
        var address = AddressableConstant.Format(AddressableConstant.InGameItemPath, "igt0006");
        // Stands a bare object with a PlayerObstacleEntity in for the item's model. It is
        // registered before the stage loads, so both spawns find it under the item's address.
        Zorvan.Engine.Content.ContentCatalog.Of(test.Host).AddTemplate(address, () => new GameObject("Banana", typeof(PlayerObstacleEntity)));
        var stage = StageContentTests.LoadStage(test, "stage0002");
        test.Await(() => stage.StartSequence);
        var pose = new TransformData { Position = new Vector3(1, 0, 2), Rotation = Quaternion.Identity };

        var first = test.Host.RunInContext(() => stage.SpawnItem(new InGameItemInstanceData { Id = 5, InGameItemId = "igt0006" }, pose));
        // Taken before the second spawn, which replaces this entry under the same id; afterwards
        // the older copy could not be reached through the stage.
        var older = stage.SpawnedItems[5];
        var second = test.Host.RunInContext(() => stage.SpawnItem(new InGameItemInstanceData { Id = 5, InGameItemId = "igt0006" }, pose));
        test.Run(1);

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.False(older.IsAlive());
        var newer = stage.SpawnedItems[5];
        Assert.True(newer.IsAlive());
        Assert.Equal(pose.Position, newer.Transform.Position);

        // The id alone is enough to find the item; the kind is left unset.
        stage.DeleteItem(new InGameItemInstanceData { Id = 5 });
        test.Step();
        Assert.False(newer.IsAlive());
        Assert.Empty(stage.SpawnedItems);

        // A kind the track cannot make fails its own task and leaves nothing behind.
        var unknown = test.Host.RunInContext(() => stage.SpawnItem(new InGameItemInstanceData { Id = 6, InGameItemId = "igt0001" }, pose));
        test.Step();
        // A task wraps what it failed with in an AggregateException, so the message is read one
        // level down.
        Assert.Equal("Type not found", unknown.Exception?.InnerException?.Message);
        Assert.Empty(stage.SpawnedItems);
    }
}
