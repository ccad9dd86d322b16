/*
 * Checks track obstacles, placed items and fired rockets against the racer of a RacerCourse, whose
 * clock moves when the test steps or runs it. A test builds its object with a helper such as
 * Obstacle, Floor or Rocket, starts it where it needs initialising, and calls hit or activation
 * methods inside RunInContext. It then lets simulated time pass and reads states, played sounds,
 * transforms and log entries. Hits called directly do not depend on where the racer stands, while
 * the roller and rocket tests rely on real contact. Run times are chosen to fall between the phase
 * changes of the animations.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The track objects on the flat course with the real "Player" racer: their hits, guards, cooldown states, animations and floors.</summary>
public sealed class TrackObjectTests
{
    /// <summary>
    /// Builds the object inactive, so that the collider and whatever setUp assigns are in place
    /// before the component first becomes active. The step afterwards gives it one frame before the
    /// test touches it.
    /// </summary>
    private static T Obstacle<T>(RacerCourse course, string name, Vector3 at, Action<T>? setUp = null, Vector3? size = null) where T : Behaviour, new()
    {
        var made = course.Test.Host.RunInContext(() =>
        {
            var item = new GameObject(name);
            item.SetActive(false);
            item.Transform.Position = at;
            // The centre is raised by 0.5, so the default box of height 1 stands on the given
            // position. A size passed in keeps that centre: the roller's height of 2 reaches from
            // 0.5 below the position to 1.5 above it.
            item.AddComponent<ColliderComponent>().Collider = new BoxCollider(size ?? new Vector3(2, 1, 0.5f)) { Center = new Vector3(0, 0.5f, 0), IsTrigger = true };
            var component = item.AddComponent<T>();
            setUp?.Invoke(component);
            item.SetActive(true);
            return component;
        });
        course.Step();
        return made;
    }

    private static void Start(RacerCourse course, Entity entity)
    {
        var started = course.Test.Host.RunInContext(() => entity.Initialize(null));
        // Initialize is asynchronous and needs the host's frames to finish, so the frames run
        // first. Asking for the result at once would block the thread that has to step them. On
        // the finished task GetResult does not wait; it rethrows an exception from the
        // initialisation into the test.
        course.Test.RunUntil(() => started.IsCompleted);
        started.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Counts accepted touches by the text of their log entry, so rewording that message turns the
    /// counts into 0. It is a substring match: an entry for a longer name that begins with this one
    /// would count too.
    /// </summary>
    private static int Accepted(RacerCourse course, string name) =>
        course.Test.LogSink.Entries.Count(e => e.Message.Contains("Structure.OnTriggerEnter " + name, StringComparison.Ordinal));

    private static PlayerEntity Player(RacerCourse course) => (PlayerEntity)course.Racer;

    /// <summary>
    /// The two gaps bracket the guard: a touch 0.1 s after the first is still swallowed, one after
    /// 0.2 s gets through. Other tests here wait 0.2 s between touches for the same reason.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.2, 2)]
    public void A_second_touch_inside_the_guard_is_ignored_and_one_after_it_acts_again(double gap, int accepted)
    {
        using var course = new RacerCourse();
        var hurdle = Obstacle<HurdleEntity>(course, "Hurdle1", new Vector3(0, 0, 30));
        Start(course, hurdle);

        course.Test.Host.RunInContext(() => hurdle.OnHitPlayer(Player(course)));
        Assert.Equal(EntityState.Stumble, course.Racer.CharacterStateMachine.CurrentState);
        // The hit sets both the state and its length; the racer is still in this stumble when the
        // second touch comes after at most 0.2 s.
        Assert.Equal(HurdleEntity.stumbleDuration, course.Racer.CharacterStateMachine.StateDuration);
        course.Run(gap);
        course.Test.Host.RunInContext(() => hurdle.OnHitPlayer(Player(course)));

        Assert.Equal(accepted, Accepted(course, course.Racer.GameObject.Name));
        // A racer already down is not tripped again, but every accepted touch is a hit with its sound.
        Assert.Equal(accepted, hurdle.PlayedSounds.Count);
        Assert.All(hurdle.PlayedSounds, sound => Assert.Contains(sound, new[] { "punch_general_body_impact_01", "punch_general_body_impact_02" }));
    }

    [Fact]
    public void The_cooldown_switches_the_collider_off_once_and_a_record_without_an_effect_status_gets_a_new_one()
    {
        using var course = new RacerCourse();
        var hurdle = Obstacle<HurdleEntity>(course, "Hurdle1", new Vector3(0, 0, 30));
        Start(course, hurdle);
        var collider = hurdle.GetComponent<ColliderComponent>()!;

        course.Test.Host.RunInContext(() =>
        {
            // The record arrives with a null status just before the cooldown needs one to mark.
            // The entity has to put a new status in its place and log that it did so.
            hurdle.ReceiveData(new ObstacleInstanceData { Name = "Hurdle1", EffectStatus = null });
            hurdle.CoolDownStart();
        });
        course.Step();
        Assert.Equal(EntityState.Stumble, hurdle.StateMachine.CurrentState);
        Assert.False(collider.Enabled);
        Assert.True(hurdle.StructureEffect!.StructureEffectStatus.IsStumbling);
        // The record and the effect must share one status object. With two separate ones, a change
        // made through the effect would not be seen in the record.
        Assert.Same(hurdle.Data!.EffectStatus, hurdle.StructureEffect.StructureEffectStatus);
        Assert.Contains(course.Test.LogSink.Entries, e => e.Message.Contains("without an effect status", StringComparison.Ordinal));

        // A second start changes nothing; the end comes only from the server.
        course.Test.Host.RunInContext(hurdle.CoolDownStart);
        course.Run(5);
        Assert.Equal(EntityState.Stumble, hurdle.StateMachine.CurrentState);
        Assert.False(collider.Enabled);

        course.Test.Host.RunInContext(hurdle.CooldownEnd);
        course.Step();
        Assert.Equal(EntityState.Idle, hurdle.StateMachine.CurrentState);
        Assert.True(collider.Enabled);
        Assert.False(hurdle.StructureEffect.StructureEffectStatus.IsStumbling);
        // Ending a cooldown that is already over must leave the hurdle idle and log no error, so a
        // repeated end message does no harm.
        course.Test.Host.RunInContext(hurdle.CooldownEnd);
        course.Step();
        Assert.Equal(EntityState.Idle, hurdle.StateMachine.CurrentState);
        Assert.Empty(course.Test.Errors);
    }

    [Fact]
    public void Windmills_knock_back_with_their_direction_and_force_and_an_angry_dash_only_passes()
    {
        using var course = new RacerCourse();
        var windmill = Obstacle<WindmillEntity>(course, "Windmill1", new Vector3(0, 0, 30), w => w.KnockbackDirection = KnockbackDirectionEnum.Left);
        Start(course, windmill);

        // During an angry dash the touch has no effect at all: the racer keeps moving and the
        // windmill plays no sound.
        course.Control.isAngryDashing = true;
        course.Test.Host.RunInContext(() => windmill.OnHitPlayer(Player(course)));
        Assert.Equal(EntityState.Movement, course.Racer.CharacterStateMachine.CurrentState);
        Assert.Empty(windmill.PlayedSounds);

        // The ignored touch may have started the guard as well, so it gets time to run out.
        // Without the wait, the second touch could be swallowed for the wrong reason.
        course.Run(0.2);
        course.Control.isAngryDashing = false;
        course.Test.Host.RunInContext(() => windmill.OnHitPlayer(Player(course)));
        var machine = course.Racer.CharacterStateMachine;
        Assert.Equal(EntityState.KnockBack, machine.CurrentState);
        // The direction is the one given in the set-up, while the duration of 1 and the force (2,
        // 10) come from the windmill. Comparing them as one tuple shows all three values when one
        // is wrong.
        Assert.Equal((KnockbackDirectionEnum.Left, 1f, new Vector2(2, 10)), (machine.KnockbackDirectionEnum, machine.StateDuration, machine.MovementForce));
        Assert.Single(windmill.PlayedSounds, s => s.StartsWith("punch_grit_wet_impact_", StringComparison.Ordinal));
    }

    [Fact]
    public void An_injured_or_just_born_racer_is_left_alone_by_hurdles_and_windmills()
    {
        using var course = new RacerCourse();
        var hurdle = Obstacle<HurdleEntity>(course, "Hurdle1", new Vector3(0, 0, 30));
        Start(course, hurdle);
        // The life cycle is changed on the course's record after the hurdle has started, so the
        // hurdle has to look it up at the moment of the hit.
        course.Record.LifeCycle = new PlayerLifeCycleData { IsBorn = true };

        course.Test.Host.RunInContext(() => hurdle.OnHitPlayer(Player(course)));

        Assert.Equal(EntityState.Movement, course.Racer.CharacterStateMachine.CurrentState);
        Assert.Empty(hurdle.PlayedSounds);
        // The touch is still logged as accepted. The check of the racer's condition therefore
        // comes after the guard and the log entry, and holds back just the stumble and the sound.
        Assert.Equal(1, Accepted(course, course.Racer.GameObject.Name));
    }

    [Theory]
    [InlineData(RollerDirection.None, 0f)]
    [InlineData(RollerDirection.Left, 360f)]
    [InlineData(RollerDirection.Right, -360f)]
    public void A_roller_turns_and_its_platform_slides_the_own_racer_the_way_it_is_set(RollerDirection direction, float degrees)
    {
        // The racer starts at the platform's own z of 20, inside its trigger box. The box is 12
        // wide, so it reaches 6 to either side and the expected slide of 3 units does not carry
        // the racer off it.
        using var course = new RacerCourse(new Vector3(0, 0.05f, 20));
        course.Settle();
        var start = course.Position;
        var platform = Obstacle<RollerEntityPlatform>(course, "Roller1", new Vector3(0, 0, 20), p =>
        {
            p.Direction = direction;
            p.SlideSpeed = 2;
            // The platform writes its slide direction into the material of this child, which the
            // last check reads back. Set-up runs while the platform is inactive, so the child
            // exists by the time it is activated.
            var surface = new GameObject("Model");
            surface.Transform.SetParent(p.Transform, worldPositionStays: false);
            surface.AddComponent<MeshRenderer>().Material = new Material(Color.White);
        }, size: new Vector3(12, 2, 4));
        var roller = course.Test.Host.RunInContext(() =>
        {
            var thorn = new GameObject("Thorn");
            thorn.Transform.SetParent(platform.Transform, worldPositionStays: false);
            var animation = thorn.AddComponent<RollerAnimation>();
            animation.Duration = 1;
            return animation;
        });
        course.Run(0.25);

        Assert.Equal(degrees, RollerAnimation.GetDirectionCircle(direction));
        var turned = EulerAngles.FromQuaternion(roller.Transform.LocalRotation).X;
        // A quarter of the 1 s loop has passed, so 360 degrees should have come to about 90. The
        // 10 degrees either way allow for frame steps.
        Assert.InRange(turned, degrees / 4 - 10, degrees / 4 + 10);
        // A turn of 360 is a whole revolution each loop: after one and a half it stands half way round.
        course.Run(1.25);
        var angle = Quaternion.Dot(roller.Transform.LocalRotation, Quaternion.Identity);
        // After 1.5 s the roller has turned 540 degrees, which leaves it 180 from its start. The
        // dot product of two rotations is the cosine of half the angle between them, so it is near
        // 0 here, and 1 for a roller that stands still.
        Assert.InRange(MathF.Abs(angle), direction == RollerDirection.None ? 0.99f : 0f, direction == RollerDirection.None ? 1f : 0.1f);

        var slid = course.Position - start;
        // A speed of 2 for 1.5 s makes 3 units. The start was noted before Obstacle ran its own
        // step, so the slide can be a frame longer; the tolerance of 0.4 covers that.
        var expected = RollerEntityPlatform.SlideDirectionOf(direction) * 2 * 1.5f;
        Assert.InRange(slid.X, expected.X - 0.4f, expected.X + 0.4f);
        var renderer = platform.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector4(RollerEntityPlatform.SlideDirectionOf(direction), 0), renderer.Material!.GetVector(Material.Direction));
    }

    [Fact]
    public void Two_vase_hits_start_two_wobbles_that_overlap_and_the_vase_ends_upright()
    {
        using var course = new RacerCourse();
        var vase = Obstacle<Vase>(course, "Vase1", new Vector3(0, 0, 30), v =>
        {
            // The animation is added during set-up, while the vase is inactive, so its angle and
            // timings are set before it is first activated.
            var animation = v.AddComponent<VaseAnimation>();
            animation.Degrees = 30;
            animation.Duration = 0.5f;
            animation.HoldResult = 0.1f;
        });
        Start(course, vase);
        var animation = vase.GetComponent<VaseAnimation>()!;

        course.Test.Host.RunInContext(() => vase.OnHitPlayer(Player(course)));
        var first = animation.Sequence!;
        course.Run(0.05);
        // The second touch is inside the guard: no second knockback, but the vase wobbles again.
        course.Test.Host.RunInContext(() => vase.OnHitPlayer(Player(course)));
        // Sequence holds the latest wobble, so each one has to be picked up right after its hit to
        // compare the two.
        var second = animation.Sequence!;
        Assert.NotSame(first, second);
        Assert.True(first.IsActive && second.IsActive);
        Assert.Equal(1, Accepted(course, course.Racer.GameObject.Name));

        course.Run(1.5);
        Assert.False(first.IsActive || second.IsActive);
        // The two wobbles overlap on the same pivot, so an error in undoing either would leave the
        // vase leaning. Upright here means within half a degree.
        Assert.InRange(MathF.Abs(EulerAngles.FromQuaternion(animation.Pivot!.LocalRotation).X), 0, 0.5f);
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(30f, 45f)]
    [InlineData(-90f, 20f)]
    public void An_axe_swings_about_its_local_x_axis_and_keeps_its_own_heading(float heading, float degrees)
    {
        using var course = new RacerCourse();
        var axe = course.Test.Host.RunInContext(() =>
        {
            var item = new GameObject("Axe1");
            item.SetActive(false);
            var pivot = new GameObject("pivot");
            pivot.Transform.SetParent(item.Transform, worldPositionStays: false);
            // The heading sits on the pivot before the animation is activated, so the swing has to
            // be combined with it. An animation that wrote a bare x rotation would pass the row
            // with heading 0 and fail the other two.
            pivot.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, heading, 0));
            var animation = item.AddComponent<AxeAnimation>();
            animation.Degrees = degrees;
            animation.Duration = 0.5f;
            animation.HoldResult = 0.5f;
            animation.HoldDefault = 0.5f;
            item.SetActive(true);
            return animation;
        });

        // With swings and holds of 0.5 s each, 0.75 s falls in the middle of the hold at -degrees.
        // One second later, at 1.75 s, the axe has swung across and is in the middle of the hold
        // at +degrees.
        course.Run(0.75);
        AssertAngles(new Vector3(-degrees, heading, 0), EulerAngles.FromQuaternion(axe.Pivot!.LocalRotation));
        course.Run(1.0);
        AssertAngles(new Vector3(degrees, heading, 0), EulerAngles.FromQuaternion(axe.Pivot.LocalRotation));
    }

    /// <summary>
    /// Compares rotations instead of angle triples, because different triples can describe the same
    /// rotation. A quaternion and its negative also mean the same one, hence the absolute value.
    /// The limit of 0.999 lets the two differ by about 5 degrees.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        var q = EulerAngles.ToQuaternion(expected);
        var r = EulerAngles.ToQuaternion(actual);
        Assert.True(MathF.Abs(Quaternion.Dot(q, r)) > 0.999f, $"{actual} is not {expected}");
    }

    /// <summary>
    /// Builds the floor as item, row, tiles, and a Ground with the collider under each tile. The
    /// tile is what moves, so Down and Up look at the parent of the collider's transform. Tiles are
    /// 2.8 wide and 3 apart, which leaves gaps of 0.2.
    /// </summary>
    private static FadeFloorEntity Floor(RacerCourse course, EntityType type, int tiles = 4)
    {
        var floor = course.Test.Host.RunInContext(() =>
        {
            var item = new GameObject("FadeFloor1");
            item.SetActive(false);
            var row = new GameObject(FadeFloorEntity.TilesName);
            row.Transform.SetParent(item.Transform, worldPositionStays: false);
            for (var k = 0; k < tiles; k++)
            {
                var tile = new GameObject("Tile" + k);
                tile.Transform.SetParent(row.Transform, worldPositionStays: false);
                tile.Transform.LocalPosition = new Vector3(k * 3, 0, 0);
                var ground = new GameObject("Ground");
                ground.Transform.SetParent(tile.Transform, worldPositionStays: false);
                ground.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(2.8f, 0.2f, 2.8f));
            }
            if (type == EntityType.Spike)
            {
                var spikes = item.AddComponent<SpikeAnimation>();
                spikes.Value = 1;
                spikes.Duration = 0.2f;
                // The delay is much longer than the 0.3 s the spike test waits. Were it applied as
                // it is for fading tiles, no spike would be up in time.
                spikes.DelayStart = 5;
            }
            else
            {
                var fade = item.AddComponent<FadeFloorAnimation>();
                fade.ValueDown = 1;
                fade.DelayStart = 0.5f;
                fade.Duration = 0.2f;
                // The hold outlasts the checks made on sunken tiles, so a tile that comes back
                // within them was raised by the reset and not by its own animation.
                fade.HoldResult = 3;
            }
            var entity = item.AddComponent<FadeFloorEntity>();
            entity.EntityType = type;
            item.SetActive(true);
            return entity;
        });
        course.Step();
        Start(course, floor);
        return floor;
    }

    /// <summary>
    /// Gives one flag per tile in the order of the floor's collider list. A tile counts as down
    /// once it is more than 0.05 below its place, so it need not have finished sinking.
    /// </summary>
    private static bool[] Down(FadeFloorEntity floor) => [.. floor.FloorTilesCollider.Select(t => t.Transform.Parent!.LocalPosition.Y < -0.05f)];

    [Fact]
    public void Chosen_tiles_sink_one_start_delay_after_another_in_the_given_order_and_come_back_at_the_reset()
    {
        using var course = new RacerCourse();
        var floor = Floor(course, EntityType.FadeFloor);
        Assert.Equal(4, floor.Data!.AllFadedTileAmount);

        course.Test.Host.RunInContext(() => floor.ActiveFloorFade([3, 1]));
        // Tile 3 starts at 0.5 s and is down at 0.7 s, so at 0.75 s it is the sole one. Tile 1
        // starts at 1.0 s and is down at 1.2 s, just before the second check at 1.25 s.
        course.Run(0.75);
        Assert.Equal(EntityState.Activated, floor.StateMachine.CurrentState);
        Assert.Equal([false, false, false, true], Down(floor));
        course.Run(0.5);
        Assert.Equal([false, true, false, true], Down(floor));

        course.Test.Host.RunInContext(floor.ResetFloorFade);
        course.Run(0.5);
        Assert.Equal(EntityState.Idle, floor.StateMachine.CurrentState);
        Assert.Equal([false, false, false, false], Down(floor));
    }

    /// <summary>
    /// With four tiles the valid indices are 0 to 3. In the first row 1 sinks, 9 ends the walk and
    /// 2 is not reached. In the second -1 is skipped and 2 still sinks. In the third -3 is skipped
    /// and 4, one past the last tile, ends the walk.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 9, 2 }, new[] { false, true, false, false })]
    [InlineData(new[] { -1, 2 }, new[] { false, false, true, false })]
    [InlineData(new[] { -3, 4 }, new[] { false, false, false, false })]
    public void Tile_indices_past_the_floor_end_the_walk_and_negative_ones_are_skipped(int[] indices, bool[] expected)
    {
        using var course = new RacerCourse();
        var floor = Floor(course, EntityType.FadeFloor);

        course.Test.Host.RunInContext(() => floor.ActiveFloorFade(indices));
        // Three start delays and a sinking time come to 1.7 s, so a tile that is still level after
        // 2.5 s was left out and not merely late.
        course.Run(2.5);

        Assert.Equal(expected, Down(floor));
        Assert.Contains(course.Test.LogSink.Entries, e => e.Message.Contains("Floor 'FadeFloor1': tile", StringComparison.Ordinal));
        Assert.Empty(course.Test.Errors);
    }

    [Fact]
    public void A_spike_floor_raises_every_chosen_spike_at_once_and_lowers_them_at_the_reset()
    {
        using var course = new RacerCourse();
        var floor = Floor(course, EntityType.Spike);
        // The spikes rise by 1, so this limit asks for nearly the whole way up. With a duration of
        // 0.2 s they must all have started together to pass it after 0.3 s.
        bool[] Up() => [.. floor.FloorTilesCollider.Select(t => t.Transform.Parent!.LocalPosition.Y > 0.95f)];

        course.Test.Host.RunInContext(() => floor.ActiveFloorFade([0, 2, 3]));
        course.Run(0.3);
        Assert.Equal([true, false, true, true], Up());

        course.Test.Host.RunInContext(floor.ResetFloorFade);
        course.Run(0.3);
        Assert.Equal([false, false, false, false], Up());
    }

    [Fact]
    public void The_trigger_area_reports_an_entry_after_an_exit_even_inside_the_guard_but_not_a_repeated_entry()
    {
        using var course = new RacerCourse();
        var area = course.Test.Host.RunInContext(() => new GameObject("Area").AddComponent<PlayerTriggeredCollider>());
        var reports = new List<string>();
        area.OnPlayerEnterTriggered = _ => reports.Add("in");
        area.OnPlayerExitTriggered = _ => reports.Add("out");
        var racer = Player(course);

        course.Test.Host.RunInContext(() =>
        {
            // All four calls happen at the same moment. The first entry is reported and the second
            // is swallowed by the guard; the exit is reported and lifts the guard, so the third
            // entry counts again.
            area.PlayerEnterTriggered(racer);
            area.PlayerEnterTriggered(racer);
            area.PlayerExitTriggered(racer);
            area.PlayerEnterTriggered(racer);
        });
        course.Run(0.05);
        // No exit comes before the last two entries. The one after 0.05 s is swallowed, while the
        // one 0.2 s later is reported although the racer has not left: the guard goes by time and
        // not by presence.
        course.Test.Host.RunInContext(() => area.PlayerEnterTriggered(racer));
        course.Run(0.2);
        course.Test.Host.RunInContext(() => area.PlayerEnterTriggered(racer));

        Assert.Equal(["in", "out", "in", "in"], reports);
    }

    /// <summary>A zombie girl that walks 6 units in <paramref name="walk"/> seconds, fades for 0.5 s and waits 0.5 s.</summary>
    private static ZombieGirlAnimation ZombieGirl(RacerCourse course, float walk) => course.Test.Host.RunInContext(() =>
    {
        var root = new GameObject("ZombieGirl1");
        var target = new GameObject("Target");
        // The target hangs on the root beside the girl and not under her, so it stays where it is
        // while she walks.
        target.Transform.SetParent(root.Transform, worldPositionStays: false);
        target.Transform.LocalPosition = new Vector3(6, 0, 0);
        var girl = new GameObject("Girl");
        girl.SetActive(false);
        girl.Transform.SetParent(root.Transform, worldPositionStays: false);
        girl.AddComponent<MeshRenderer>().Material = new Material(Color.White);
        var animation = girl.AddComponent<ZombieGirlAnimation>();
        animation.PivotPath = ".";
        animation.PositionTargetPath = "Target";
        animation.Duration = walk;
        animation.DurationFade = 0.5f;
        animation.WaitTime = 0.5f;
        girl.SetActive(true);
        return animation;
    });

    [Fact]
    public void The_zombie_walks_to_her_target_fades_out_there_and_shows_up_again_at_her_start()
    {
        using var course = new RacerCourse();
        var zombie = ZombieGirl(course, walk: 1);
        var renderer = zombie.GetComponent<MeshRenderer>()!;
        // At 0.98 s she is just short of the target at x 6. The fade lasts from 1.0 to 1.5 s, so
        // the check at 1.58 s falls into the wait that ends at 2.0 s.
        course.Run(0.98);
        Assert.InRange(zombie.Transform.Position.X, 5.8f, 6.05f);
        Assert.Equal(1f, zombie.CurrentFading, 0.05f);
        course.Run(0.6);
        Assert.Equal(0f, zombie.CurrentFading, 0.05f);
        Assert.True(renderer.Material!.IsTransparent);
        Assert.Equal(0f, renderer.Material.DrawAlpha, 0.05f);
        // At 2.08 s she has been walking again for 0.08 s at 6 units a second, about 0.5 from her
        // start. By 2.68 s the second fade-in of 0.5 s is complete.
        course.Run(0.5);
        Assert.InRange(zombie.Transform.Position.X, -0.1f, 1.2f);
        course.Run(0.6);
        Assert.Equal(1f, zombie.CurrentFading, 0.05f);
    }

    [Fact]
    public void After_she_shows_up_again_the_zombie_fades_in_and_stays_in_sight_for_her_whole_walk()
    {
        using var course = new RacerCourse();
        var zombie = ZombieGirl(course, walk: 2);
        var renderer = zombie.GetComponent<MeshRenderer>()!;
        // Walk 2 s, fade out 0.5 s, wait 0.5 s: she is back at her start at 3 s and walks again until 5 s.
        course.Run(3.02);
        Assert.InRange(zombie.Transform.Position.X, -0.1f, 0.3f);
        var last = zombie.CurrentFading;
        Assert.True(last < 0.2f, $"she comes back faded and fades in ({last})");
        course.Run(0.5);
        Assert.True(zombie.CurrentFading >= last, $"fading in: {last} then {zombie.CurrentFading}");
        var seen = new List<float>();
        // The loop runs from about 3.52 s to 4.82 s, after the fade-in and before her walk ends at
        // 5 s. Checking frame by frame catches a brief flicker that a single look at the end would
        // miss.
        for (var t = 0.0; t < 1.3; t += RacerCourse.Frame)
        {
            course.Step();
            seen.Add(zombie.CurrentFading);
            Assert.Equal(1f, renderer.Material!.DrawAlpha, 0.01f);
        }
        Assert.All(seen, fading => Assert.Equal(1f, fading, 0.01f));
        // She walks 3 units a second and has been on her way for about 1.8 s, which puts her near
        // x 5.5.
        Assert.InRange(zombie.Transform.Position.X, 4.5f, 6.05f);
    }

    /// <summary>
    /// A name that is not a number gives the id 0 instead of an exception, and a minus sign is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("abc", 0)]
    [InlineData("-2", -2)]
    public void A_box_carries_its_number_as_its_id(string name, int id) => Assert.Equal(id, InGameHoldingItemEntity.IdOf(name));

    /// <summary>
    /// The lifetime is clamped to 0 to 60 seconds: -5 becomes 0, 60 is still allowed and 1000
    /// becomes 60.
    /// </summary>
    [Theory]
    [InlineData(-5L, 0f)]
    [InlineData(3L, 3f)]
    [InlineData(60L, 60f)]
    [InlineData(1000L, 60f)]
    public void A_fired_items_lifetime_is_kept_within_a_minute(long recorded, float seconds) => Assert.Equal(seconds, PlayerFiredEntity.Lifetime(recorded));

    /// <summary>
    /// The last row has a normal of length 2, so Reflect must bring it to unit length. With (-1, 0,
    /// 0), the velocity (10, 0, 10) turns into (-10, 0, 10); used as given, the normal would make x
    /// -70 and break the speed check.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20, 0, 0, -5, 0, 0, -20)]
    [InlineData(20, 0, 0, -0.3f, 0, 0, -20, 0, 0)]
    [InlineData(10, 0, 10, -2, 0, 0, -10, 0, 10)]
    public void A_bounce_mirrors_the_velocity_about_the_wall_and_keeps_its_speed(float vx, float vy, float vz, float nx, float ny, float nz, float ex, float ey, float ez)
    {
        var bounced = PlayerFiredEntity.Reflect(new Vector3(vx, vy, vz), new Vector3(nx, ny, nz));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), bounced) < 1e-4f, $"{bounced}");
        Assert.Equal(new Vector3(vx, vy, vz).Length(), bounced.Length(), 3);
    }

    [Fact]
    public void A_placed_item_removed_during_its_activation_wait_never_becomes_active()
    {
        using var course = new RacerCourse();
        var banana = Obstacle<BananaEntity>(course, "igt0006", new Vector3(0, 0, 30));
        var kept = course.Test.Host.RunInContext(() => banana.ActiveEntity(new InGameItemInstanceData { Id = 4, InGameItemId = "igt0006" }));
        // After 0.2 s the banana is still waiting to become active, so the removal falls inside
        // the wait.
        course.Run(0.2);
        course.Test.Host.RunInContext(() => EngineObject.Destroy(banana.GameObject));
        course.Run(1);

        // The task must finish even though its object is gone; otherwise whoever awaits it would
        // hang. The one sound shows that the banana is heard when placed and not when it becomes
        // active.
        Assert.True(kept.IsCompleted);
        Assert.False(banana.IsActive);
        Assert.Equal([StructureSounds.Banana], banana.PlayedSounds);
    }

    [Fact]
    public void A_placed_item_trips_the_own_racer_only_once_active_and_never_a_shielded_one()
    {
        using var course = new RacerCourse();
        var banana = Obstacle<BananaEntity>(course, "igt0006", new Vector3(0, 0, 30));
        course.Test.Host.RunInContext(() => banana.ActiveEntity(new InGameItemInstanceData { Id = 4, InGameItemId = "igt0006" }));

        // Called straight after placing, this touch comes before the banana is active and must
        // pass without effect.
        course.Test.Host.RunInContext(() => banana.OnHitPlayer(Player(course)));
        Assert.Equal(EntityState.Movement, course.Racer.CharacterStateMachine.CurrentState);

        course.Run(0.6);
        course.Effects.IsShield = true;
        course.Test.Host.RunInContext(() => banana.OnHitPlayer(Player(course)));
        Assert.Equal(EntityState.Movement, course.Racer.CharacterStateMachine.CurrentState);

        // Lets a guard started by the shielded touch run out before the next one.
        course.Run(0.2);
        course.Effects.IsShield = false;
        course.Control.isAngryDashing = true;
        course.Test.Host.RunInContext(() => banana.OnHitPlayer(Player(course)));
        // An angry dash, which carries the racer past a windmill, does not help against a banana.
        Assert.Equal((EntityState.Stumble, 1f), (course.Racer.CharacterStateMachine.CurrentState, course.Racer.CharacterStateMachine.StateDuration));
    }
}

/// <summary>A fired rocket in a closed arena of walls on the flat course.</summary>
public sealed class FiredItemTests
{
    /// <summary>
    /// Makes its object without entering the host's context itself, so it has to be called from
    /// inside RunInContext. The tag is what marks the box as a wall.
    /// </summary>
    private static void Wall(string name, Vector3 at, Vector3 size)
    {
        var wall = new GameObject(name) { Tag = StageValidator.WallTag };
        wall.Transform.Position = at;
        wall.AddComponent<ColliderComponent>().Collider = new BoxCollider(size);
    }

    /// <summary>
    /// Position and heading are set while the rocket is inactive, so it first becomes active in its
    /// starting pose. It does not move off until a test calls ActiveEntity.
    /// </summary>
    private static RocketEntity Rocket(RacerCourse course, Vector3 at, Quaternion heading) => course.Test.Host.RunInContext(() =>
    {
        var rocket = new GameObject("igt0010");
        rocket.SetActive(false);
        rocket.Transform.Position = at;
        rocket.Transform.Rotation = heading;
        var entity = rocket.AddComponent<RocketEntity>();
        rocket.SetActive(true);
        return entity;
    });

    [Fact]
    public void A_rocket_bounces_off_three_walls_keeping_its_speed_and_reports_on_the_fourth()
    {
        using var course = new RacerCourse(new Vector3(0, 0.05f, -40));
        course.Test.Host.RunInContext(() =>
        {
            // A walled arena of its own, far from the course's ramps and steps.
            var ground = new GameObject("ArenaGround") { Tag = StageValidator.GroundTag };
            ground.Transform.Position = new Vector3(200, -0.1f, 0);
            ground.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(20, 0.2f, 20));
            Wall("North", new Vector3(200, 1, 8), new Vector3(20, 2, 0.5f));
            Wall("South", new Vector3(200, 1, -8), new Vector3(20, 2, 0.5f));
            Wall("East", new Vector3(208, 1, 0), new Vector3(0.5f, 2, 20));
            Wall("West", new Vector3(192, 1, 0), new Vector3(0.5f, 2, 20));
        });
        // The heading is turned by 36 degrees, so the rocket meets the walls at a slant and
        // travels round the arena instead of flying back and forth between two of them.
        var rocket = Rocket(course, new Vector3(200, 0.3f, 0), Quaternion.CreateFromYawPitchRoll(MathF.PI / 5, 0, 0));
        course.Step();
        // The lifetime of 30 s is far longer than four crossings of a 16-unit arena at speed 20,
        // so the report can come from the fourth wall and not from expiry.
        var flight = course.Test.Host.RunInContext(() => rocket.ActiveEntity(
            new InGameItemInstanceData { Id = 9, InGameItemId = "igt0010", Speed = 20, DestroyTimeStamp = 30 }, "someone-else", null, (PlayerEntity)course.Racer));

        course.Test.RunUntil(() => rocket.DestroyCount == 3, 10);
        Assert.Equal(0, rocket.ReportCount);
        Assert.Equal(20f, rocket.Body!.Velocity.Length(), 2);
        var heading = rocket.Transform.Forward;
        // Height is taken out of the velocity, so the comparison is about the direction over the
        // ground.
        var velocity = Vector3.Normalize(rocket.Body.Velocity with { Y = 0 });
        Assert.True(Vector3.Dot(heading, velocity) > 0.99f, "the rocket faces where it flies");
        course.Test.RunUntil(() => rocket.ReportCount == 1, 10);
        // The fourth wall puts the bounce count back to 0 and makes the report. The flight task
        // goes on: a report alone does not end it.
        Assert.Equal(0, rocket.DestroyCount);
        Assert.False(flight.IsCompleted);
        Assert.Equal([StructureSounds.Rocket], rocket.PlayedSounds);
    }

    [Fact]
    public void A_rocket_knocks_back_the_racer_it_meets_but_never_its_owner_and_a_removed_one_reports_nothing()
    {
        using var course = new RacerCourse(new Vector3(0, 0.05f, 10));
        course.Settle();
        var camera = course.Test.Host.RunInContext(() => new GameObject("RaceCamera").AddComponent<Zorvan.Client.Controls.CameraControlVirtual>());
        var mine = Rocket(course, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        course.Step();
        // This rocket carries the racer's own id as its owner. From z 0 at speed 10 it reaches the
        // racer at z 10 after about 1 s, so 1.5 s is enough to fly past.
        course.Test.Host.RunInContext(() => mine.ActiveEntity(
            new InGameItemInstanceData { Id = 1, InGameItemId = "igt0010", Speed = 10, DestroyTimeStamp = 5 }, course.Racer.NakamaId, camera, (PlayerEntity)course.Racer));
        course.Run(1.5);
        Assert.Equal(EntityState.Movement, course.Racer.CharacterStateMachine.CurrentState);
        Assert.Equal(0, mine.ReportCount);

        var theirs = Rocket(course, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        course.Step();
        // The same flight under another owner's id; the owner is the one difference that decides
        // about the hit.
        course.Test.Host.RunInContext(() => theirs.ActiveEntity(
            new InGameItemInstanceData { Id = 2, InGameItemId = "igt0010", Speed = 10, DestroyTimeStamp = 5 }, "someone-else", camera, (PlayerEntity)course.Racer));
        course.Test.RunUntil(() => course.Racer.CharacterStateMachine.CurrentState == EntityState.KnockBack, 5);
        var machine = course.Racer.CharacterStateMachine;
        Assert.Equal((KnockbackDirectionEnum.Forward, 1f, new Vector2(15, 0)), (machine.KnockbackDirectionEnum, machine.StateDuration, machine.MovementForce));
        Assert.True(camera.IsShaking);
        Assert.Equal(1, theirs.ReportCount);

        // Released before its lifetime ends, the first rocket never reports its expiry.
        course.Test.Host.RunInContext(() => EngineObject.Destroy(mine.GameObject));
        course.Run(5);
        Assert.Equal(0, mine.ReportCount);
        // The rocket that hit reports twice, once for the racer and once when its 5 s are over.
        // The hit neither removes it nor cancels its expiry.
        Assert.Equal(2, theirs.ReportCount);
    }

    [Fact]
    public void A_rocket_flies_level_over_a_road_of_pieces_and_drops_at_its_speed_past_the_last_one_through_walls()
    {
        using var course = new RacerCourse(new Vector3(0, 0.05f, -40));
        course.Test.Host.RunInContext(() =>
        {
            // Pieces 4 long at z 0, 4 and 8 touch each other and make a road from -2 to 10. The
            // seams at 2 and 6 must not make the rocket believe that the ground has ended.
            for (var k = 0; k < 3; k++)
            {
                var piece = new GameObject("Road" + k) { Tag = StageValidator.GroundTag };
                piece.Transform.Position = new Vector3(200, -0.1f, k * 4);
                piece.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(4, 0.2f, 4));
            }
            // Beyond the road's end and below its level: met only by a falling rocket, which ignores it.
            Wall("LowWall", new Vector3(200, -1.5f, 14), new Vector3(6, 2, 0.5f));
        });
        var rocket = Rocket(course, new Vector3(200, 0.3f, 0), Quaternion.Identity);
        course.Step();
        course.Test.Host.RunInContext(() => rocket.ActiveEntity(
            new InGameItemInstanceData { Id = 3, InGameItemId = "igt0010", Speed = 10, DestroyTimeStamp = 30 }, "someone-else", null, (PlayerEntity)course.Racer));

        // At z 9 the rocket has crossed both seams and is still over the last piece, so it must
        // fly at its starting height of 0.3.
        course.Test.RunUntil(() => rocket.Transform.Position.Z > 9, 5);
        Assert.False(rocket.IsFalling);
        Assert.InRange(rocket.Transform.Position.Y, 0.25f, 0.35f);
        course.Test.RunUntil(() => rocket.Transform.Position.Z > 16, 5);
        Assert.True(rocket.IsFalling);
        // Falling adds a downward speed equal to the flying speed and keeps the forward one, so
        // the rocket goes down at 45 degrees and its total speed rises to about 14.
        Assert.Equal(new Vector3(0, -10, 10), rocket.Body!.Velocity);
        Assert.Equal(0, rocket.DestroyCount);
    }
}
