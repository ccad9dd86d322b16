/*
 * Checks that physics and input components work when driven by the engine's frame loop instead of
 * by direct world calls. Each test creates game objects or loads an input asset on a TestEngine,
 * advances it with Step or Steps, then reads transforms, events or action state. The engine is
 * created for each test and disposed after it.
 */
using System.Numerics;
using Zorvan.Engine.Input;
using Zorvan.Engine.Physics;

namespace Zorvan.Engine.Tests.Physics;

public class PhysicsComponentTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_controller_object_walks_through_a_trigger_object_in_the_frame_loop()
    {
        var ground = new GameObject("ground") { Tag = "InvisibleGround" }.AddComponent<ColliderComponent>();
        ground.Collider = new BoxCollider(new Vector3(100, 1, 100));
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var floor = new GameObject("floor").AddComponent<ColliderComponent>();
        floor.Collider = new BoxCollider(new Vector3(2, 2, 2)) { IsTrigger = true };
        floor.Transform.Position = new Vector3(5, 1, 0);
        var log = new List<string>();
        // The cast relies on the collider's owner being the game object that carries the
        // component, which is how a handler gets from a collider back to its object.
        floor.TriggerEntered += other => log.Add("enter " + ((GameObject)other.Owner!).Name);
        floor.TriggerExited += other => log.Add("exit " + ((GameObject)other.Owner!).Name);

        var racer = new GameObject("racer").AddComponent<CharacterControllerComponent>();
        racer.Radius = 0.4f;
        racer.Height = 1.6f;
        // The centre is half the height of 1.6, which puts the capsule's feet at the object's
        // origin.
        racer.Center = new Vector3(0, 0.8f, 0);
        engine.Step();
        // The racer covers 120 × 0.1 = 12 units and crosses the trigger at x = 4 to 6 once, so
        // exactly one enter and one exit are expected.
        for (var i = 0; i < 120; i++)
        {
            racer.Move(new Vector3(0.1f, -0.01f, 0));
            engine.Step();
        }

        Assert.True(racer.IsGrounded);
        Assert.Equal(12, racer.Transform.Position.X, 1);
        Assert.Equal(["enter racer", "exit racer"], log);
        // The racer has left x = 0 by now, so the ray reaches the ground and shows that the
        // object's tag arrived on its collider.
        Assert.True(PhysicsSystem.Of(engine.Host).World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.True(hit.Collider.CompareTag("InvisibleGround"));
    }

    [Fact]
    public void A_body_object_moves_by_its_velocity_each_physics_step()
    {
        var rocket = new GameObject("rocket").AddComponent<PhysicsBodyComponent>();
        rocket.Attach(new SphereCollider(0.3f) { IsTrigger = true });
        rocket.Velocity = new Vector3(0, 0, 6);
        // Thirty steps of 1/60 make half a second, and 6 units a second then gives 3 along z.
        engine.Steps(30, 1.0 / 60);
        Assert.Equal(3, rocket.Transform.Position.Z, 1);
    }

    [Fact]
    public void Assets_loaded_through_the_input_system_update_in_the_input_phase()
    {
        var input = InputSystem.Of(engine.Host);
        var asset = input.Load(Tests.Input.PlayerInputAsset.Json);
        // Loading must log a message naming this part of the asset and still return an asset whose
        // other actions work.
        Assert.Contains(engine.LogSink.Entries, e => e.Message.Contains("{Hatswitch}"));
        var jump = asset.FindAction("Jump")!;
        jump.Enable();
        input.Devices.Keyboard.SetKey(Key.Space, true);
        // The key is set on the device first; the action only shows it once a frame has run the
        // input update.
        engine.Step();
        Assert.True(jump.IsPressed());
    }
}
