/*
 * Places a racer among box and capsule colliders and checks what its PlayerRayCastController
 * finds, judging by the checkpoint's OnCross callback, the detector's PassCount and the messages
 * in the log sink. Most tests call ProjectRayCast themselves, once per frame, and step the host
 * after each call; the last one makes no such call and expects no pass to happen. The jump test
 * runs on a RacerCourse, which brings its own racer, ground and input.
 */
using System.Numerics;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The own racer's detector over the engine's physics: what a standing racer's body overlaps, and how often it looks.</summary>
public sealed class HitDetectionTests
{
    /// <summary>
    /// The centre is raised by half the height of 3, so the box stands on the given position: at
    /// the origin it spans x -1.5 to 1.5, y 0 to 3 and z -0.5 to 0.5.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, bool trigger, params Type[] components)
    {
        var box = new GameObject(name, components);
        box.Transform.Position = position;
        box.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(3, 3, 1)) { Center = new Vector3(0, 1.5f, 0), IsTrigger = trigger };
        return box;
    }

    [Fact]
    public void A_standing_racer_finds_the_checkpoint_and_obstacle_it_overlaps_ignores_other_racers_and_casts_every_second_frame()
    {
        using var test = new TestHost(ui: false);
        var racer = new GameObject("Racer");
        // The object stays inactive while its parts are added and sized, so the capsule already
        // has its final shape when the racer becomes active. Its feet are at the object's position
        // and its top is 2 above.
        racer.SetActive(false);
        var controller = racer.AddComponent<CharacterControllerComponent>();
        controller.Radius = 0.5f;
        controller.Height = 2;
        controller.Center = new Vector3(0, 1, 0);
        var entity = racer.AddComponent<PlayerEntity>();
        var detector = racer.AddComponent<PlayerRayCastController>();
        racer.SetActive(true);

        var checkPoint = Box("CheckPoint1", Vector3.Zero, trigger: true, typeof(CheckPoint)).GetComponent<CheckPoint>()!;
        checkPoint.Type = CheckPointTypes.Racing;
        checkPoint.Index = 1;
        var crossings = 0;
        checkPoint.OnCross += () => { crossings++; return Task.CompletedTask; };
        // Shifted by 0.2, the hurdle spans z -0.3 to 0.7 and so overlaps the racer's capsule
        // together with the checkpoint.
        Box("Hurdle", new Vector3(0, 0, 0.2f), trigger: false, typeof(StructureEntity));
        // The second racer stands at the same spot as the first, so it would be hit on each pass
        // if racers were not left out.
        var other = new GameObject("OtherRacer", typeof(RemotePlayerEntity));
        other.AddComponent<ColliderComponent>().Collider = new CapsuleCollider(0.5f, 2) { Center = new Vector3(0, 1, 0) };
        test.Step();

        for (var frame = 0; frame < 6; frame++)
        {
            detector.ProjectRayCast(racer.Transform.Position);
            test.Step();
        }

        // Six calls give three passes, since every second call does the cast.
        Assert.Equal(3, detector.PassCount);
        // The checkpoint's own debounce keeps repeated passes over one crossing to one report.
        Assert.Equal(1, crossings);
        var hits = test.LogSink.Entries.Select(e => e.Message).Where(m => m.Contains(": Hit ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, hits.Count(m => m.EndsWith("Hit structureEntity Hurdle", StringComparison.Ordinal)));
        // The total equals the hurdle's own count, which proves that no other object, the second
        // racer included, was logged as a hit.
        Assert.Equal(3, hits.Count);
    }

    /// <summary>An obstacle that, like a spring, acts on a racer landing on it.</summary>
    private sealed class LandingPad : StructureEntity
    {
        public override bool ActsWhenLandedOn => true;
    }

    /// <summary>
    /// Four calls make two passes, hence the counts of 2. The pad is 0.6 wide: at x 0.75 its near
    /// side is at 0.45, just inside the capsule's radius of 0.5, and its height runs from 0.3 to
    /// 1.3. Under the feet it runs from -0.2 to 0. The first two rows differ in place alone and the
    /// last two in kind alone.
    /// </summary>
    [Theory]
    [InlineData("a pad under the racer's feet", 0f, -0.1f, 0.2f, true, 2, 0)]
    [InlineData("a pad against the racer's side", 0.75f, 0.8f, 1f, true, 0, 0)]
    [InlineData("a plain obstacle against the racer's side", 0.75f, 0.8f, 1f, false, 0, 2)]
    public void A_pad_acting_on_landing_is_found_only_under_the_feet_never_by_running_into_it(
        string where, float x, float y, float height, bool actsOnLanding, int springHits, int structureHits)
    {
        using var test = new TestHost(ui: false);
        var racer = new GameObject("Racer");
        racer.SetActive(false);
        var controller = racer.AddComponent<CharacterControllerComponent>();
        controller.Radius = 0.5f;
        controller.Height = 2;
        controller.Center = new Vector3(0, 1, 0);
        racer.AddComponent<PlayerEntity>();
        var detector = racer.AddComponent<PlayerRayCastController>();
        racer.SetActive(true);
        // Under the feet: a thin pad with its top level with them. At the side: a block the body overlaps at waist
        // height, out of the feet check's reach.
        var pad = new GameObject("Pad", actsOnLanding ? typeof(LandingPad) : typeof(StructureEntity));
        pad.Transform.Position = new Vector3(x, y, 0);
        pad.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(0.6f, height, 0.6f));
        test.Step();

        for (var frame = 0; frame < 4; frame++)
        {
            detector.ProjectRayCast(racer.Transform.Position);
            test.Step();
        }

        var messages = test.LogSink.Entries.Select(e => e.Message).ToList();
        // Assert.True is used in place of Assert.Equal so that a failure names the row's
        // situation.
        Assert.True(springHits == messages.Count(m => m.EndsWith("Hit spring Pad", StringComparison.Ordinal)), where);
        Assert.True(structureHits == messages.Count(m => m.EndsWith("Hit structureEntity Pad", StringComparison.Ordinal)), where);
    }

    /// <summary>
    /// Both rows make the same jump with the key held down for all 60 frames; the open one shows
    /// that the low peak comes from the ceiling and not from a weak jump.
    /// </summary>
    [Theory]
    [InlineData("under the low ceiling", true)]
    [InlineData("in the open", false)]
    public void A_tagged_ceiling_within_reach_of_the_head_turns_a_jump_into_a_fall(string where, bool underCeiling)
    {
        using var course = new RacerCourse(underCeiling ? FlatTestScene.CeilingCentre + new Vector3(0, 0.05f, 0) : FlatTestScene.Spawn);
        course.Settle();
        var detector = course.Racer.GetComponent<PlayerRayCastController>()!;
        // The ground height is read after settling, so the rise is measured from where the racer
        // really stands.
        var ground = course.Position.Y;
        var peak = ground;
        course.Key(Zorvan.Engine.Input.Key.Space, true);
        for (var frame = 0; frame < 60; frame++)
        {
            detector.ProjectRayCast(course.Position);
            course.Step();
            peak = MathF.Max(peak, course.Position.Y);
        }

        var touches = course.Test.LogSink.Entries.Count(e => e.Message.EndsWith("Top collider hit", StringComparison.Ordinal));
        // The head check reaches a radius above the capsule: under a ceiling 0.6 over the head the rise ends short of it.
        Assert.True(underCeiling == touches > 0, where + ": " + touches + " touches");
        Assert.True(underCeiling ? peak - ground < 0.5f : peak - ground > 1f, where + ": peak " + (peak - ground));
    }

    /// <summary>
    /// The checkpoint box stands over the racer's own position, so zero crossings cannot be put
    /// down to distance. ProjectRayCast is not called here: any pass counted would have been
    /// started by the components themselves.
    /// </summary>
    [Fact]
    public void Without_its_hub_client_the_racer_does_not_look_at_all()
    {
        using var test = new TestHost(ui: false);
        var racer = new GameObject("Racer", typeof(CharacterControllerComponent), typeof(PlayerEntity), typeof(PlayerRayCastController));
        var checkPoint = Box("Start", Vector3.Zero, trigger: true, typeof(CheckPoint)).GetComponent<CheckPoint>()!;
        var crossings = 0;
        checkPoint.OnCross += () => { crossings++; return Task.CompletedTask; };

        test.Run(0.5);

        Assert.Equal(0, racer.GetComponent<PlayerRayCastController>()!.PassCount);
        Assert.Equal(0, crossings);
    }
}
