using System.Numerics;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The own racer's detector over the engine's physics: what a standing racer's body overlaps, and how often it looks.</summary>
public sealed class HitDetectionTests
{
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
        using var test = new ContentTestHost();
        var racer = new GameObject("Racer");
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
        Box("Hurdle", new Vector3(0, 0, 0.2f), trigger: false, typeof(StructureEntity));
        var other = new GameObject("OtherRacer", typeof(RemotePlayerEntity));
        other.AddComponent<ColliderComponent>().Collider = new CapsuleCollider(0.5f, 2) { Center = new Vector3(0, 1, 0) };
        test.Step();

        for (var frame = 0; frame < 6; frame++)
        {
            detector.ProjectRayCast(racer.Transform.Position);
            test.Step();
        }

        Assert.Equal(3, detector.PassCount);
        // The checkpoint's own debounce keeps repeated passes over one crossing to one report.
        Assert.Equal(1, crossings);
        var hits = test.LogSink.Entries.Select(e => e.Message).Where(m => m.Contains(": Hit ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, hits.Count(m => m.EndsWith("Hit structureEntity Hurdle", StringComparison.Ordinal)));
        Assert.Equal(3, hits.Count);
    }

    [Fact]
    public void Without_its_hub_client_the_racer_does_not_look_at_all()
    {
        using var test = new ContentTestHost();
        var racer = new GameObject("Racer", typeof(CharacterControllerComponent), typeof(PlayerEntity), typeof(PlayerRayCastController));
        var checkPoint = Box("Start", Vector3.Zero, trigger: true, typeof(CheckPoint)).GetComponent<CheckPoint>()!;
        var crossings = 0;
        checkPoint.OnCross += () => { crossings++; return Task.CompletedTask; };

        test.Run(0.5);

        Assert.Equal(0, racer.GetComponent<PlayerRayCastController>()!.PassCount);
        Assert.Equal(0, crossings);
    }
}
