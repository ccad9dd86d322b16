/*
 * Checks a game's network manager in two situations, with guests sharing the park and with a guest
 * who is in no room, against servers in the same process. Each test builds its own world, whose
 * guests come back signed in and connected. Calls that should succeed go through Await, and calls
 * that should fail go through Start. What one player does reaches the other's game while the world
 * steps, so those effects are waited for with RunUntil.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>The park, and the room settings outside a room.</summary>
public class ParkAndSettingsTests
{
    [Fact]
    public void Two_players_meet_in_the_park_and_leaving_it_resets_the_settings_and_the_handlers()
    {
        using var world = MatchWorld.Start();
        var a = world.NewGuest("Anna");
        var b = world.NewGuest("Boris");
        var left = new List<string>();

        a.Await(() => a.Network.EnterParkAsync());
        b.Await(() => b.Network.EnterParkAsync());
        Assert.Equal(a.Network.RoomId, b.Network.RoomId);
        a.Network.OnPlayerLeave += left.Add;
        world.RunUntil(() => a.Network.CurrentMatchInstance!.Players!.Length == 2, "Boris in Anna's park");

        b.Await(() => b.Network.LeaveParkAsync());
        world.RunUntil(() => left.Count == 1, "Boris leaving the park");
        Assert.Equal([b.UserId], left);
        Assert.Null(b.Network.CurrentMatchInstance);
        // Leaving resets to an empty name with items on, which differs from the new record in the
        // other test, with its null name and items off.
        Assert.Equal((string.Empty, GameMode.GameModeNone, 6, true),
            (b.Network.MatchSettingData.RoomName, b.Network.MatchSettingData.GameMode, b.Network.MatchSettingData.MaxPlayer, b.Network.MatchSettingData.InGameItems));
    }

    [Fact]
    public void Outside_a_room_the_settings_are_the_new_record_and_a_change_is_refused_after_the_copy()
    {
        using var world = MatchWorld.Start();
        var a = world.NewGuest("Anna");

        var fresh = a.Await(() => a.Network.GetMatchSettingAsync());
        Assert.Equal((null, null, null, GameMode.GameModeNone, 6, false),
            (fresh.StageId, fresh.RoomName, fresh.RoomPassword, fresh.GameMode, fresh.MaxPlayer, fresh.InGameItems));

        // Start keeps the failed task for inspection, where Await would rethrow its exception
        // here.
        var change = a.Start(() => a.Network.ChangeMatchSettingAsync(new MatchSettingData { RoomName = "", StageId = "stage0004", MaxPlayer = 3 }));
        world.RunUntil(() => change.IsCompleted, "the refused change");
        Assert.Equal("RoomName can't be empty", change.Exception?.InnerException?.Message);
        // The stage and player limit were copied into the local settings before the empty name was
        // refused, so they stay although the call failed.
        Assert.Equal(("stage0004", 3), (a.Network.MatchSettingData.StageId, a.Network.MatchSettingData.MaxPlayer));

        // Disposing takes the connection away, so the next change fails for that reason even
        // though its room name is valid.
        a.Await(() => a.Network.DisposeAsync());
        var unconnected = a.Start(() => a.Network.ChangeMatchSettingAsync(new MatchSettingData { RoomName = "Any" }));
        world.RunUntil(() => unconnected.IsCompleted, "the change without a client");
        Assert.Equal("Connection is not established", unconnected.Exception?.InnerException?.Message);
        Assert.Throws<InvalidOperationException>(() => a.Network.KickPlayer(1));
    }
}
