/*
 * Drags one simulated finger across the waiting room and the park and checks that the camera
 * turns, keeps its heading after the release, and leaves the character in place. Only the way in
 * differs; both screens end up as a CharacterRoomScene, so the rest is shared. Finger gives the
 * touch device and the UI driver the same point, and a world step after each move lets a frame
 * take it up.
 */
using System.Numerics;
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The waiting room's and the park's camera under a finger, against both local servers.</summary>
public class WalkingScreenCameraTests
{
    public static TheoryData<string> Screens => ["waiting room", "park"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_finger_dragging_the_right_half_turns_the_camera_and_it_stays_turned(string screen)
    {
        using var world = MatchWorld.Start();
        CharacterRoomScene room;
        LobbyPlayer player;
        if (screen == "park")
        {
            player = LobbyPlayer.OnMainMenu(world, "Anna");
            player.Tap(player.List.Find<MainGameScene>()!.ParkButton);
            world.RunUntil(() => player.List.Find<ParkLobbyScene>() is { IsReady: true } && player.List.IsUncovered, "Anna in the park");
            room = player.List.Find<ParkLobbyScene>()!;
        }
        else
        {
            player = LobbyPlayer.Open(world, "Anna");
            player.CreateRoom();
            room = player.Lobby;
        }

        world.Run(0.5);
        var rig = room.Host.Components.Of<CameraControlFreeLook>()[0].FreeLookCamera!;
        var own = player.Client.Network.PlayerEntity!;
        var standing = own.Transform.Position;
        var before = rig.XAxisValue;
        var driver = new UiTestDriver(UiSystem.For(player.Client.Host));
        var devices = InputSystem.Of(player.Client.Host).Devices;
        void Finger(TouchPhase phase, Vector2 at) => player.Client.Do(() =>
        {
            // A ref, so the writes below land in the device's own entry and not in a copy.
            ref var touch = ref devices.Touchscreen[0];
            // Needs the previous Position, so it comes before that is overwritten. A touch that
            // has just begun gets zero; otherwise the jump from the last touch's place would count
            // as a drag.
            touch.Delta = touch.IsPressed && phase != TouchPhase.Began ? at - touch.Position : Vector2.Zero;
            touch.Phase = phase;
            touch.Position = at;
            touch.TouchId = 1;
            switch (phase)
            {
                case TouchPhase.Began: driver.Press(at); break;
                case TouchPhase.Ended: driver.Release(at); break;
                default: driver.MoveTo(at); break;
            }
        });

        // Starts in the right half of a 1280-wide screen; twelve moves of 15 end at 1130, still on
        // it.
        var at = new Vector2(950, 300);
        Finger(TouchPhase.Began, at);
        for (var i = 0; i < 12; i++)
        {
            at += new Vector2(15, 0);
            Finger(TouchPhase.Moved, at);
            world.Step();
        }

        Assert.True(Turn(before, rig.XAxisValue) > 10, $"the camera turned from {before} to {rig.XAxisValue}");
        Finger(TouchPhase.Ended, at);
        world.Step();
        // Read one step after the release, so that whatever the last frame of the drag still
        // turned is included.
        var turned = rig.XAxisValue;
        world.Run(0.5);
        Assert.Equal(turned, rig.XAxisValue);
        // The drag moved the camera only: the character stands where it stood.
        Assert.True(Vector2.Distance(new Vector2(standing.X, standing.Z), new Vector2(own.Transform.Position.X, own.Transform.Position.Z)) < 0.05f, "the character stayed");
    }

    // Degrees between two headings, the short way round.
    private static float Turn(float from, float to) => MathF.Abs(((to - from) % 360 + 540) % 360 - 180);
}
