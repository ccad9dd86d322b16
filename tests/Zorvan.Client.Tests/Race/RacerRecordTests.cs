/*
 * Feeds a racer the records it would get during a race (life cycle, laps, snapshots, items) and
 * checks its state, its visibility and the warnings it logs. Calls that change the racer mostly
 * run in the host's context, and timed effects such as blinking then need the course to be
 * stepped. The refused cases, a broken snapshot and an item used without a connection, must leave
 * the earlier state whole. The last test checks the name and figure shown without a back end, and
 * that running raises footsteps.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Race;

/// <summary>What a racer does with its player's records: snapshots, life cycle and blinking, progress, items.</summary>
public class RacerRecordTests
{
    [Fact]
    public void Two_immortality_reports_blink_one_loop_that_follows_the_flags_and_leaves_the_racer_visible()
    {
        using var course = new RacerCourse();
        var racer = course.Racer;
        Assert.NotEmpty(racer.Renderers);
        // Counted over 60 steps, about one second: one loop hides the racer in about 30 of them,
        // and the accepted range allows six either way.
        var hiddenFrames = 0;

        // Both reports arrive before any step, so the second one meets a loop that has already
        // been started.
        course.Test.Host.RunInContext(() =>
        {
            racer.UpdateLifeCycleData(new PlayerLifeCycleData { IsBorn = true });
            racer.UpdateLifeCycleData(new PlayerLifeCycleData { IsBorn = true });
        });
        Assert.True(racer.IsBlinking);
        for (var i = 0; i < 60; i++)
        {
            course.Step();
            if (!Visible(racer))
            {
                hiddenFrames++;
            }
        }

        // One loop: hidden 0.1 s of every 0.2 s; two loops would hide it more often than not.
        Assert.InRange(hiddenFrames, 24, 36);
        // The flag is cleared on the racer's own record and not by another report, so the loop has
        // to keep reading that record to notice.
        racer.PlayerData!.LifeCycle!.IsBorn = false;
        course.Run(0.5);
        Assert.False(racer.IsBlinking);
        Assert.True(Visible(racer));

        // A racer that finishes while injured stops blinking and shows.
        course.Test.Host.RunInContext(() => racer.UpdateLifeCycleData(new PlayerLifeCycleData { IsInjured = true }));
        course.Run(0.15);
        // The injured flag stays set, so it is the finish alone that must end the blinking here.
        racer.ReceiveLapData(new LapData { IsFinish = true });
        course.Run(0.5);
        Assert.False(racer.IsBlinking);
        Assert.True(Visible(racer));
    }

    /// <summary>
    /// With three laps, lap 1 at half way is (0 + 0.5) / 3 = 1/6 and lap 3 is (2 + 0.5) / 3 = 5/6.
    /// Lap 0, before the first lap counts, is treated as lap 1 and does not go negative. A finished
    /// racer has 1 whatever its lap and fraction say.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0.5f, 1f / 6)]
    [InlineData(3, false, 0.5f, 5f / 6)]
    [InlineData(0, false, 0.5f, 0.5f / 3)]
    [InlineData(2, true, 0.2f, 1f)]
    public void Progress_is_the_laps_done_plus_the_lap_fraction_over_the_lap_count(int lap, bool finished, float fraction, float progress)
    {
        using var course = new RacerCourse();
        var racer = Assert.IsType<PlayerEntity>(course.Racer);
        racer.ReceiveLapData(new LapData { CurrentLap = lap, IsFinish = finished });

        // The lap data must come first, because the fraction is combined with the lap already
        // stored.
        racer.SetProgress(fraction);

        Assert.Equal(progress, racer.Progress, 5);
        Assert.Equal(progress, racer.GetData().Transform!.Progress, 5);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_snapshot_without_stats_or_pose_is_logged_and_skipped(bool withPose, bool withStats)
    {
        using var course = new RacerCourse(template: GamingHubClient.RemotePlayerTemplate);
        var racer = course.Racer;
        var kept = racer.PlayerData;
        // The position (9, 9, 9) and the top speed 99 are easy to spot: if either turned up on the
        // racer, the half that was present would have been applied instead of the whole snapshot
        // being refused.
        var broken = new PlayerInstanceData
        {
            Id = kept!.Id,
            DisplayName = "Broken",
            Transform = withPose ? new TransformData { Position = new Vector3(9, 9, 9) } : null,
            Status = withStats ? new PlayerStatusInstanceData { MaxSpeed = 99 } : null,
        };

        course.Test.Host.RunInContext(() => racer.ReceiveData(broken));

        Assert.Same(kept, racer.PlayerData);
        Assert.NotEqual(new Vector3(9, 9, 9), racer.Transform.Position);
        Assert.Equal(7.5f, racer.Status.MaxSpeed);
        Assert.Contains(course.Test.LogSink.OfLevel(LogLevel.Warning), e => e.Message.Contains("skipped", StringComparison.Ordinal));

        // A whole snapshot then applies as usual and refills the remote racer's dash gauge.
        var whole = new PlayerInstanceData { Id = kept.Id, DisplayName = "Whole", Transform = new TransformData { Position = new Vector3(1, 0, 2), Rotation = Quaternion.Identity }, Status = FlatTestRunner.DeveloperStats() };
        course.Test.Host.RunInContext(() => racer.ReceiveData(whole));
        Assert.Equal(new Vector3(1, 0, 2), racer.Transform.Position);
        Assert.Equal("Whole", racer.GameObject.Name);
        Assert.Equal(2.5f, racer.CharacterControl.CurrentDashGauge);
    }

    [Fact]
    public void Using_an_item_without_a_match_connection_keeps_the_item_and_logs_instead_of_throwing()
    {
        using var course = new RacerCourse();
        var racer = Assert.IsType<PlayerEntity>(course.Racer);
        var banana = new InGameItemPrototype { Id = "igt0001" };
        racer.CurrentInGamePrototype = banana;
        var announced = new List<InGameItemPrototype?>();
        racer.OnGetInGameItem += announced.Add;
        // Cleared beforehand so that finding it true afterwards can only come from UseItem.
        course.Input.IsUseItemReleased = false;

        course.Test.Host.RunInContext(racer.UseItem);

        Assert.Same(banana, racer.CurrentInGamePrototype);
        // The held item did not change, so listeners must not be told of a new one.
        Assert.Empty(announced);
        Assert.True(course.Input.IsUseItemReleased, "the button can be pressed again once connected");
        Assert.Contains(course.Test.LogSink.OfLevel(LogLevel.Warning), e => e.Message.Contains("item is kept", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_back_end_the_racer_shows_its_player_id_on_the_stand_in_figure()
    {
        using var course = new RacerCourse();
        var racer = course.Racer;

        Assert.Equal(course.Record.NakamaId, racer.characterNameText!.Value);
        Assert.True(racer.CharacterGraphic.testCharacter!.ActiveSelf);
        Assert.NotNull(racer.AvatarAnimationEventController);
        var animator = racer.CharacterGraphic.Animator!;
        var controller = racer.CharacterGraphic.testCharacter.GetComponent<Zorvan.Engine.Animation.AnimatorComponent>()!.Controller!;
        // Both sides are sorted and compared in full, so a parameter missing from the controller
        // fails as well as one too many.
        Assert.Equal(CharacterParameters.Floats.Concat(CharacterParameters.Bools).Order(), controller.Parameters.Select(p => p.Name).Order());

        // The figure's run raises footsteps for the racer's sound.
        var steps = 0;
        // Subscribed before the run so that the footsteps raised from the first stride on are
        // counted.
        racer.AvatarAnimationEventController!.footstep += () => steps++;
        course.Settle();
        course.Key(Zorvan.Engine.Input.Key.W, true);
        course.Run(1.5);
        Assert.True(animator.GetFloat(CharacterParameters.PlanarSpeed) > 0.5f, "the graphic drives the run from the racer's speed");
        Assert.True(steps >= 2, $"{steps} footsteps in 1.5 s of running");
    }

    /// <summary>
    /// One disabled renderer is enough to count as hidden. With no renderers this would be true,
    /// which is why the blinking test first checks that the list is not empty.
    /// </summary>
    private static bool Visible(CharacterEntity racer) => racer.Renderers.All(r => r.Enabled);
}
