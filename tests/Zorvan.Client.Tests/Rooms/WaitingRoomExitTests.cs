using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>Ways out of the waiting room and what they leave behind, against both local servers.</summary>
public class WaitingRoomExitTests
{
    private static LocalVoiceService Voice(LobbyPlayer player) => (LocalVoiceService)player.Client.Game.VoiceChatManager.VoiceService;

    [Fact]
    public void A_lost_match_connection_takes_the_waiting_room_to_the_main_menu_out_of_the_room_s_voice_channel()
    {
        using var world = MatchWorld.Start();
        var host = LobbyPlayer.Open(world, "Anna");
        host.CreateRoom();
        var channel = host.Match.RoomId.ToString("D");
        world.RunUntil(() => Voice(host).JoinedChannels.Contains(channel), "the room's voice channel joined");

        world.StopMatchServer();
        world.RunUntil(() => host.Navigator == State.MainGame && host.List.Find<MainGameScene>() is { IsReady: true } && host.Popup.IsOpen, "the main menu with its message");
        Assert.Equal(host.Text("sorry_timeout"), host.Popup.Message!.Value);
        Assert.Empty(Voice(host).JoinedChannels);
        Assert.False(Voice(host).IsLoggedIn);
    }
}
