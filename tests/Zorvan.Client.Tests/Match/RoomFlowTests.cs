/*
 * Takes one room through creation, a refused and an accepted join, a settings change, a kick and a
 * rejoin. It is a single chain: each stage relies on the state left by the one before, and the
 * room ticket read at the start finds the room again at the end. Changes made in one game reach
 * the other only as the world runs, hence the waits before the other side is checked.
 */
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>Two games in one room on the local servers: password, settings, kick and rejoin.</summary>
public class RoomFlowTests
{
    /// <summary>
    /// Must be distinctive, because the last check searches every log message for it and an
    /// everyday word could match by chance.
    /// </summary>
    private const string Password = "tulip-4471";

    [Fact]
    public void A_password_room_keeps_its_limit_through_host_edits_and_a_kicked_guest_can_rejoin()
    {
        using var world = MatchWorld.Start();
        var a = world.NewGuest("Anna");
        var b = world.NewGuest("Boris");
        var kicks = new List<(string, ServerMessageStatusType)>();

        a.Await(() => a.Network.CreateLobbyAsync(new MatchSettingData
        {
            RoomName = "Locked", RoomPassword = Password, GameMode = GameMode.GameModeSolo, StageId = "stage0002", MaxPlayer = 4,
        }));
        a.Await(() => a.Network.CreateAllPlayerCharactersAsync());
        var ticket = a.Network.CurrentMatchInstance!.RoomTicket;

        var found = b.Await(() => b.Network.GetMatchListAsync(new ListMatchRequest { RoomTicket = ticket }))!;
        var room = Assert.Single(found);
        Assert.True(room.IsRequirePassword);
        b.Do(() => b.Network.SetSelectedMatch(room));
        b.Network.PasswordInput = "wrong";
        // Started without awaiting its result, so that the expected failure can be examined on the
        // task itself.
        var refused = b.Start(() => b.Network.JoinLobbyAsync());
        world.RunUntil(() => refused.IsCompleted, "the refused join");
        Assert.True(refused.IsFaulted);
        // The typed password is cleared after a refusal as well as after a success, so it has to
        // be set again before each join.
        Assert.Null(b.Network.PasswordInput);
        Assert.Null(b.Network.CurrentMatchInstance);

        b.Network.PasswordInput = Password;
        b.Await(() => b.Network.JoinLobbyAsync());
        Assert.Null(b.Network.PasswordInput);
        b.Await(() => b.Network.CreateAllPlayerCharactersAsync());
        var bId = b.Network.PlayerEntityData!.Id;
        var aId = a.Network.PlayerEntityData!.Id;
        world.RunUntil(() => a.Hub.Entities.ContainsKey(bId), "Boris's racer in Anna's room");
        Assert.IsType<RemotePlayerEntity>(a.Hub.Entities[bId]);
        Assert.IsType<PlayerEntity>(a.Hub.Entities[aId]);
        Assert.IsType<RemotePlayerEntity>(b.Hub.Entities[aId]);
        Assert.IsType<PlayerEntity>(b.Hub.Entities[bId]);
        Assert.Equal(2, a.Network.CurrentMatchInstance!.Players!.Length);

        // The host renames the room and changes its stage: the limit of 4 stays everywhere.
        var settings = a.Await(() => a.Network.GetMatchSettingAsync());
        Assert.Equal((4, Password), (settings.MaxPlayer, settings.RoomPassword));
        // The settings are read, edited and sent back whole, so the limit of 4 travels with the
        // new name and stage.
        settings.RoomName = "Renamed";
        settings.StageId = "stage0005";
        a.Await(() => a.Network.ChangeMatchSettingAsync(settings));
        world.RunUntil(() => b.Network.CurrentMatchInstance?.RoomName == "Renamed", "the new name at Boris");
        Assert.Equal(4, a.Network.CurrentMatchInstance!.MaxPlayer);
        Assert.Equal(4, b.Network.CurrentMatchInstance!.MaxPlayer);
        Assert.Equal("stage0005", b.Network.CurrentMatchInstance.StageId);
        Assert.Equal(4, a.Await(() => a.Network.GetMatchSettingAsync()).MaxPlayer);
        var guestView = b.Await(() => b.Network.GetMatchSettingAsync());
        // The guest gets the same limit but an empty password, where the host was given the real
        // one.
        Assert.Equal((4, ""), (guestView.MaxPlayer, guestView.RoomPassword));

        // The host removes the guest.
        var interrupted = 0;
        // Subscribed before the kick, or the one-time events could be missed.
        b.Network.OnPlayerKick += (id, status) => kicks.Add((id, status));
        b.Network.OnPlayerInterruptedConnection += () => interrupted++;
        // Kept from before the kick, so this very racer can be inspected after it has been removed
        // from the room.
        var bRacer = b.Network.PlayerEntity!;
        a.Do(() => a.Network.KickPlayer(bId));
        world.RunUntil(() => kicks.Count > 0 && !a.Hub.Entities.ContainsKey(bId), "the kick");
        // The event names the player by user id, while KickPlayer takes the id within the match.
        Assert.Equal((b.UserId, ServerMessageStatusType.PlayerKick), kicks[0]);
        // The kicked racer's sends are refused: the first refusal stops them and tells the screen once.
        world.RunUntil(() => bRacer.FailCount > 0, "Boris's refused send");
        // Time for further refused sends to show themselves; the count must still be one
        // afterwards.
        world.Run(0.5);
        Assert.Null(bRacer.GamingHubClient);
        Assert.Equal(1, interrupted);

        var again = b.Await(() => b.Network.GetMatchListAsync(new ListMatchRequest { RoomTicket = ticket }))!;
        b.Do(() => b.Network.SetSelectedMatch(Assert.Single(again)));
        b.Network.PasswordInput = Password;
        b.Await(() => b.Network.JoinLobbyAsync());
        world.RunUntil(() => a.Network.CurrentMatchInstance!.Players!.Length == 2, "Boris back in the room");

        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains(Password, StringComparison.Ordinal));
    }
}
