using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Shared;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Match;

/// <summary>Which camera is the main one during a race and how it follows, in a headless game against the real servers.</summary>
public class RaceCameraTests
{
    [Fact]
    public void The_race_camera_is_the_main_one_while_racing_so_labels_and_particles_face_it_and_the_screen_camera_returns_after()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        world.OpenRoom(anna);
        RaceSceneTests.EnterOnMatchStart(anna);
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => RaceSceneTests.Screen(anna) == State.Game && RaceSceneTests.Scene(anna).Stage is not null && anna.Game.SceneNavigator.LoadingBar is null, "the race screen");
        var stage = RaceSceneTests.Scene(anna).Stage!;
        var screenCamera = anna.Game.CameraUi!;
        var racer = RaceSceneTests.RaceUnderWay(world, anna);

        Camera? main = null;
        anna.Do(() => main = Camera.Main);
        Assert.Same(stage.CurrentCamera!.GetComponent<Camera>(), main);
        Assert.False(screenCamera.Enabled);

        // The shield's particles turn to the camera the player looks through.
        anna.Do(() => racer.OnSelfItemUsed(EntityEffectState.ShieldPotion, 10));
        world.RunUntil(() => racer.CharacterVfx.DefendVfx is not null, "the shield");
        world.Run(0.3);
        anna.Host.MakeCurrent();
        var quads = anna.Host.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .Where(g => g.Name.EndsWith(" Particle", StringComparison.Ordinal) && g.ActiveSelf).Distinct().ToList();
        Assert.NotEmpty(quads);
        Assert.All(quads, q => Assert.Equal(-1, Vector3.Dot(q.Transform.Up, main!.Transform.Forward), 2));

        var hud = RaceSceneTests.Scene(anna).GameSceneUi!;
        anna.Do(() => hud.SettingButtonUi!.GameSettingButton!.OnClick.Invoke());
        anna.Do(() => hud.SettingButtonUi!.GameSettingPanel!.LeaveButton!.OnClick.Invoke());
        world.RunUntil(() => RaceSceneTests.Screen(anna) == State.RunningRoom, "Anna on the room list");
        Assert.True(screenCamera.Enabled);
        anna.Do(() => main = Camera.Main);
        Assert.Same(screenCamera, main);
    }

    [Fact]
    public void A_shaken_race_camera_keeps_following_the_racer_that_runs_on()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        RaceSceneTests.StartRace(world, anna, boris);
        var racer = RaceSceneTests.RaceUnderWay(world, anna);
        var camera = RaceSceneTests.Scene(anna).Stage!.CurrentCamera!;
        var keyboard = Zorvan.Engine.Input.InputSystem.Of(anna.Host).Devices.Keyboard;
        anna.Do(() => keyboard.SetKey(Zorvan.Engine.Input.Key.W, true));
        world.Run(1);
        var racerFrom = racer.Transform.Position;
        var behind = Vector3.Distance(camera.Transform.Position, racerFrom);

        // What a rocket does to the own racer's camera: a second of shaking while the racer runs on. The camera stays
        // as far behind as it was, give or take the tremor, instead of standing while the racer runs away.
        anna.Do(() => camera.Shake(1f, 0.3f));
        var farthest = 0f;
        for (var i = 0; i < 63; i++)
        {
            world.Step();
            farthest = MathF.Max(farthest, Vector3.Distance(camera.Transform.Position, racer.Transform.Position));
        }
        Assert.False(camera.IsShaking);
        var ran = Vector3.Distance(racer.Transform.Position, racerFrom);
        Assert.True(ran > 3, $"the racer ran {ran}");
        Assert.True(farthest < behind + 1, $"the camera was {behind} behind before the shake and up to {farthest} during it");
    }
}
