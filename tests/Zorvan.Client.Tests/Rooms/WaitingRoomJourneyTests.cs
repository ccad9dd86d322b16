using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Shared;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>Players in waiting rooms against both local servers, through the screens' controls.</summary>
public class WaitingRoomJourneyTests
{
    [Fact]
    public void A_opens_a_room_B_and_C_join_the_crown_stands_over_A_and_not_ready_marks_over_the_guests()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var b = LobbyPlayer.Open(world, "Boris");
        var c = LobbyPlayer.Open(world, "Cleo");
        a.CreateRoom();
        b.Join(a);
        c.Join(a);
        world.RunUntil(() => new[] { a, b, c }.All(p => p.Members.Rows.Count == 3), "three rows in every side menu");
        world.RunUntil(() => new[] { a, b, c }.All(p => p.StatusOf(a)?.LeaderUi?.IsShown == true && p.StatusOf(b)?.ReadyUpUi?.IsShown == true && p.StatusOf(c)?.ReadyUpUi?.IsShown == true), "the marks over the characters");
        foreach (var viewer in new[] { a, b, c })
        {
            Assert.False(viewer.StatusOf(a)!.ReadyUpUi!.IsShown);
            Assert.False(viewer.StatusOf(b)!.LeaderUi!.IsShown);
            Assert.Equal(1f, viewer.StatusOf(b)!.ReadyUpUi!.NotReadyCanvas!.Alpha);
            Assert.Equal(0f, viewer.StatusOf(b)!.ReadyUpUi!.ReadyCanvas!.Alpha);
        }
    }
}
