/*
 * Follows two players through the shared park, and then a park walker and a waiting room host
 * through the loss of their match server. Each LobbyPlayer has its own client with its own
 * entities, so what one player sees of another is read from the viewer's side through CharacterOf.
 * The tests enter the park by the menu's button, wait for the effect to reach the other client,
 * and only then assert on it. StickHold supplies the walking input while its using block runs the
 * world.
 */
using System.Numerics;
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>Players in the shared park and a waiting room whose match server goes away, against both local servers.</summary>
public class ParkJourneyTests
{
    private static void EnterPark(MatchWorld world, LobbyPlayer player)
    {
        player.Tap(player.List.Find<MainGameScene>()!.ParkButton);
        world.RunUntil(() => player.List.Find<ParkLobbyScene>() is { IsReady: true } && player.List.IsUncovered, player.Name + " in the park");
    }

    private static ParkLobbyScene Park(LobbyPlayer player) => player.List.Find<ParkLobbyScene>()!;

    /// <summary>
    /// Searches the viewer's own entities for a character carrying the member's user id. The result
    /// is null before that character has arrived, while it has no player data yet, and after it has
    /// gone, so the tests wait on null or non-null to see joins and leaves.
    /// </summary>
    private static CharacterEntity? CharacterOf(LobbyPlayer viewer, LobbyPlayer member) =>
        viewer.Client.Hub.Entities.Values.OfType<CharacterEntity>().FirstOrDefault(c => c.PlayerData?.NakamaId == member.UserId);

    [Fact]
    public void Two_walk_the_park_each_sees_the_other_move_and_back_leaves_the_park_s_chat_but_keeps_World()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.OnMainMenu(world, "Anna");
        var b = LobbyPlayer.OnMainMenu(world, "Boris");
        EnterPark(world, a);
        EnterPark(world, b);
        // Both directions are awaited, since each client fills its own entity list and one may be
        // ahead of the other.
        world.RunUntil(() => CharacterOf(a, b) is not null && CharacterOf(b, a) is not null, "each character in the other's park");
        Assert.Contains(b.Username + " " + a.Text("join_game"), a.SystemLines);
        // Worked out while Anna is in the park and kept, because the same name is needed later to
        // show that Boris no longer has this channel after leaving.
        var parkChat = GameLobbyScene.RoomChatName(a.Match.RoomId);
        Assert.All(new[] { a, b }, p => Assert.NotNull(p.Client.Game.NakamaChatManager.GetChannelByRoomName(parkChat)));
        Assert.NotNull(a.Client.Game.NakamaChatManager.GetChannelByRoomName("World"));
        // The own character stands at the park's spawn point under the follow camera.
        Assert.Equal(Park(a).SpawnPoint!.Position.X, a.Client.Network.PlayerEntity!.Transform.Position.X, 1);
        Assert.True(Park(a).CameraControlFreeLook!.FreeLookCamera!.Enabled);

        // Anna walks forward on her stick; Boris sees her character move.
        var seenFrom = CharacterOf(b, a)!.Transform.Position;
        // Both positions are Vector3 values copied before the stick moves, so they stay put while
        // the transforms change and can serve as starting points for the distances.
        var start = a.Client.Network.PlayerEntity!.Transform.Position;
        // The stick is held just for the run inside the block; leaving it centres the stick before
        // the distances are checked.
        using (var pilot = new StickHold(a.Client.Host, new Vector2(0, 1)))
        {
            world.Run(1.5);
        }

        // Anna's own position is checked at once after the run, while Boris's view of her gets a
        // wait because her movement has to reach his client first.
        Assert.True(Vector3.Distance(start, a.Client.Network.PlayerEntity!.Transform.Position) > 1, "Anna walked");
        world.RunUntil(() => Vector3.Distance(seenFrom, CharacterOf(b, a)!.Transform.Position) > 1, "Anna's walk in Boris's park");

        b.Tap(Park(b).Header!.BackButton);
        world.RunUntil(() => b.Navigator == State.MainGame && b.List.Find<MainGameScene>() is { IsReady: true }, "Boris on the main menu");
        Assert.Null(b.Client.Game.NakamaChatManager.GetChannelByRoomName(parkChat));
        Assert.NotNull(b.Client.Game.NakamaChatManager.GetChannelByRoomName("World"));
        // Leaving is also checked from Anna's side: the character has to vanish from her entities,
        // and the chat line may follow later, so each has its own wait.
        world.RunUntil(() => CharacterOf(a, b) is null, "Boris's character gone from Anna's park");
        world.RunUntil(() => a.SystemLines.Contains(b.Username + " " + a.Text("leave_game")), "the leave line");
    }

    [Fact]
    public void A_dropped_match_server_takes_the_park_to_the_main_menu_and_the_waiting_room_there_with_sorry_timeout()
    {
        using var world = MatchWorld.Start();
        var walker = LobbyPlayer.OnMainMenu(world, "Anna");
        var host = LobbyPlayer.Open(world, "Boris");
        EnterPark(world, walker);
        // One player is now in the park and the other in a waiting room, so a single stop of the
        // server tests both screens. Both must be in place before it.
        host.CreateRoom();

        world.StopMatchServer();
        world.RunUntil(() => walker.Navigator == State.MainGame && walker.List.Find<MainGameScene>() is { IsReady: true }, "the park left for the main menu");
        Assert.Null(walker.Client.Game.NakamaChatManager.GetChannelByRoomName(GameLobbyScene.RoomChatName(Guid.Empty)));
        // The message is part of the wait, so a popup with another text does not end it.
        world.RunUntil(() => host.Navigator == State.MainGame && host.Popup.IsOpen && host.Popup.Message!.Value == host.Text("sorry_timeout"), "the waiting room left for the main menu");
        Assert.Equal(0, host.Client.Host.Components.Of<CharacterEntity>().Count);
    }

    /// <summary>Holds the game's gamepad stick in one direction, each frame before the input actions read it, until disposed.</summary>
    internal sealed class StickHold : IFrameSystem, IDisposable
    {
        private readonly EngineHost host;
        private readonly Vector2 stick;
        /// <summary>
        /// Keeps the frame registration alive for as long as the stick is held; disposing it ends
        /// the calls to Run.
        /// </summary>
        private readonly IDisposable registration;

        public StickHold(EngineHost host, Vector2 stick)
        {
            this.host = host;
            this.stick = stick;
            registration = host.Loop.Register(FramePhase.Input, this, -50);
        }

        /// <summary>
        /// Writes the vector as given, so a diagonal has to be normalised by the caller: (1, 1)
        /// would be about 1.41 long.
        /// </summary>
        public void Run(FramePhase phase, FrameTime time) => InputSystem.Of(host).Devices.Gamepad.LeftStick = stick;

        public void Dispose()
        {
            // The registration ends before the stick is centred, so no later Run can put the push
            // back.
            registration.Dispose();
            InputSystem.Of(host).Devices.Gamepad.LeftStick = Vector2.Zero;
        }
    }
}
