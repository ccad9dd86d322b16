/*
 * Has two guests quick join one after the other and checks that the second lands in the room the
 * first was given, on the expected stage and with items on.
 */
namespace Zorvan.Client.Tests.Match;

/// <summary>Quick joins put players together in the stage the server offers.</summary>
public class QuickJoinTests
{
    [Fact]
    public void Two_quick_joins_meet_in_one_room_on_the_first_current_stage_with_its_items()
    {
        using var world = MatchWorld.Start();
        var a = world.NewGuest("Anna");
        var b = world.NewGuest("Boris");

        a.Await(() => a.Network.QuickJoinAsync());
        b.Await(() => b.Network.QuickJoinAsync());

        var room = a.Network.CurrentMatchInstance!;
        Assert.Equal(room.RoomId, b.Network.RoomId);
        Assert.Equal(("stage0002", true), (room.StageId, room.InGameItems));
        // Anna's player list grows when news of Boris reaches her game, which needs further steps.
        world.RunUntil(() => a.Network.CurrentMatchInstance!.Players!.Length == 2, "Boris in Anna's room");
        Assert.Equal(a.Network.CurrentMatchInstance!.Players!.Select(p => p.DisplayName).Order(), ["Anna", "Boris"]);
    }
}
