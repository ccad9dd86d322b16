/*
 * Drives rooms through bots that talk gRPC to a match server, from creation and joining to kicks,
 * settings and the shared park. xUnit builds a new instance of the class for each test and awaits
 * InitializeAsync before it and DisposeAsync after it, so no room or registry count carries over
 * between tests. A test acts through a bot's hub calls and then checks the bot's own Match and
 * Self, the pushes that reached other bots, or server.Registry. Refusals arrive as RpcException
 * and are told apart by status code. State that travels in room updates is read only after the
 * server's clock has been moved with Advance.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Rooms over real loopback gRPC: create, list, join, quick join, kick, leave, host hand-over, settings, park.</summary>
public sealed class RoomTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so a test does not
    /// meet the null.
    /// </summary>
    private MatchServerFixture server = null!;

    public async Task InitializeAsync() => server = await MatchServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Two rooms with different names, stages and tickets make each filter tell: one that had no
    /// effect would return both rooms and break the Single() calls.
    /// </summary>
    [Fact]
    public async Task A_created_room_is_listed_and_searchable_by_name_ticket_id_and_mode()
    {
        var host = await server.BotAsync("host");
        await host.CreateAsync("stage0002", roomName: "Sunny Track", items: true);
        var other = await server.BotAsync("other");
        await other.CreateAsync("stage0005", roomName: "Night Run");

        // The creator hosts and counts as ready at once, without a PlayerReady call.
        Assert.True(host.Self.IsMaster);
        Assert.True(host.Self.IsReady);
        Assert.True(host.Self.Status!.MaxSpeed > 0, "a racer needs a top speed");
        Assert.Equal(MatchState.GameLobby, host.Match.MatchState);
        Assert.True(host.Match.InGameItems);
        // Tickets have six digits, which is why the search for ticket 1 further down can match no
        // room.
        Assert.InRange(host.Match.RoomTicket, 100_000, 999_999);

        var service = Bot.Service(server.Host.Address);
        Assert.True(await service.IsConnectedAsync());
        // A request with no field set filters nothing, so both rooms come back.
        Assert.Equal(2, (await service.GetMatchListAsync(new ListMatchRequest()))!.Length);
        // "sunny" finds "Sunny Track": the search ignores case and is content with part of the
        // name.
        Assert.Equal("Sunny Track", (await service.GetMatchListAsync(new ListMatchRequest { RoomName = "sunny" }))!.Single().RoomName);
        Assert.Equal(other.Match.RoomId, (await service.GetMatchListAsync(new ListMatchRequest { RoomTicket = other.Match.RoomTicket }))!.Single().RoomId);
        Assert.Equal(host.Match.RoomTicket, (await service.GetMatchListAsync(new ListMatchRequest { RoomId = host.Match.RoomId }))!.Single().RoomTicket);
        // Neither CreateAsync call names a mode, and both rooms count as solo: the solo filter
        // gives 2 and the team filter none.
        Assert.Equal(2, (await service.GetMatchListAsync(new ListMatchRequest { GameMode = GameMode.GameModeSolo }))!.Length);
        Assert.Empty((await service.GetMatchListAsync(new ListMatchRequest { GameMode = GameMode.GameModeTeam }))!);
        Assert.Empty((await service.GetMatchListAsync(new ListMatchRequest { RoomTicket = 1 }))!);
        // A search text of 500 characters is answered with an error, not with an empty list, so a
        // caller can tell it from a search without hits.
        var longSearch = await Assert.ThrowsAsync<RpcException>(async () => await service.GetMatchListAsync(new ListMatchRequest { RoomName = new string('s', 500) }));
        Assert.Equal(StatusCode.InvalidArgument, longSearch.StatusCode);
    }

    [Fact]
    public async Task A_password_room_takes_only_the_right_password_and_tells_it_only_to_the_host()
    {
        var host = await server.BotAsync("host");
        await host.CreateAsync(password: "secret");
        Assert.True(host.Match.IsRequirePassword);
        var guest = await server.BotAsync("guest");

        var wrong = await Assert.ThrowsAsync<RpcException>(() => guest.JoinAsync(host.Match, "guess"));
        Assert.Equal(StatusCode.PermissionDenied, wrong.StatusCode);
        // Leaving the password out is refused with the same status as a wrong one.
        var none = await Assert.ThrowsAsync<RpcException>(() => guest.JoinAsync(host.Match));
        Assert.Equal(StatusCode.PermissionDenied, none.StatusCode);
        // Read from the server's own registry: after two refused joins the host is still the sole
        // member, so a refusal takes up no seat.
        Assert.Equal(1, server.Registry.Find(host.Match.RoomId)!.MemberCount);

        await guest.JoinAsync(host.Match, "secret");
        Assert.Equal(2, guest.Match.Players!.Length);
        Assert.False(guest.Self.IsMaster);
        // The host learns of the newcomer by a push whose first argument is the player who joined.
        var joined = await host.Pushes.NextAsync(nameof(IGamingHubReceiver.OnJoin));
        Assert.Equal(guest.Id, joined.Arg<PlayerInstanceData>(0).Id);

        // The right to read the password goes with hosting, not with knowing it: the guest typed
        // the same password to get in and is still denied.
        Assert.Equal("secret", await host.Hub.GetPassword());
        var denied = await Assert.ThrowsAsync<RpcException>(() => guest.Hub.GetPassword());
        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
    }

    [Fact]
    public async Task Quick_join_takes_an_open_lobby_and_otherwise_opens_a_room()
    {
        // The locked room exists before anyone quick joins, so it is the only candidate for the
        // first bot. Landing elsewhere proves that a room with a password is passed over.
        var locked = await server.BotAsync("locked");
        await locked.CreateAsync(password: "pw");
        var first = await server.BotAsync("first");
        await first.QuickJoinAsync();
        Assert.NotEqual(locked.Match.RoomId, first.Match.RoomId);
        Assert.True(first.Self.IsMaster);
        // With no open room to take, quick join makes one: its name is built from the player's
        // name, and the stage is one that nobody in the test picked.
        Assert.Equal("first's Room", first.Match.RoomName);
        Assert.Equal("stage0002", first.Match.StageId);

        var second = await server.BotAsync("second");
        await second.QuickJoinAsync();
        Assert.Equal(first.Match.RoomId, second.Match.RoomId);
        // The two are the locked room and the one opened for the first bot; the second bot joined
        // that one and added none.
        Assert.Equal(2, server.Registry.RoomCount);
    }

    [Fact]
    public async Task A_quick_room_of_a_long_name_keeps_its_name_within_the_limit()
    {
        // The suffix "'s Room" has 7 characters, so 30 letters would make a name of 37. The
        // expected result keeps 25 letters and the whole suffix, 32 in all: the player's name is
        // cut, never the suffix.
        var name = new string('n', 30);
        var player = await server.BotAsync(name);
        await player.QuickJoinAsync();
        Assert.Equal(new string('n', 25) + "'s Room", player.Match.RoomName);
    }

    [Fact]
    public async Task A_full_room_or_a_started_match_refuses_a_join()
    {
        var host = await server.BotAsync("host");
        // The limit counts the host too, so with 2 a single guest fills the room.
        await host.CreateAsync(maxPlayer: 2);
        var guest = await server.BotAsync("guest");
        await guest.JoinAsync(host.Match);
        var late = await server.BotAsync("late");
        Assert.Equal(StatusCode.ResourceExhausted, (await Assert.ThrowsAsync<RpcException>(() => late.JoinAsync(host.Match))).StatusCode);

        // The host is ready from creation, so the guest's call is all the start still waits for.
        await guest.Hub.PlayerReady(guest.Self);
        await host.Hub.MatchStart(host.Match);
        // The guest leaves to free a seat. Otherwise the room would be both full and started, and
        // the refusal below could not be put down to the running match; the status now differs
        // from the one for a full room.
        await guest.Hub.LeaveAsync();
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => late.JoinAsync(host.Match))).StatusCode);
    }

    [Fact]
    public async Task The_host_kicks_a_guest_who_then_is_out_and_a_guest_cannot_kick()
    {
        var room = await server.RoomAsync("stage0005", false, "host", "guest", "third");
        var (host, guest, third) = (room[0], room[1], room[2]);

        var refused = await Assert.ThrowsAsync<RpcException>(() => guest.Hub.KickPlayer(third.Id));
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        // The refused kick removed nobody: host, guest and third are still counted.
        Assert.Equal(3, server.Registry.Find(host.Match.RoomId)!.MemberCount);

        await host.Hub.KickPlayer(guest.Id);
        // The loop covers the kicked guest as well, who must hear of the kick too. The match sent
        // along is the state after the removal, so the guest is missing from its player list.
        foreach (var bot in room)
        {
            var kick = await bot.Pushes.NextAsync(nameof(IGamingHubReceiver.OnKick));
            Assert.Equal((guest.Id, ServerMessageStatusType.PlayerKick), (kick.Arg<PlayerInstanceData>(0).Id, kick.Arg<ServerMessageStatusType>(2)));
            Assert.DoesNotContain(kick.Arg<MatchInstanceData>(1).Players!, p => p.Id == guest.Id);
        }
        // The kicked guest's connection still carries calls, but a move needs a room, so it fails
        // on the missing membership.
        var outside = await Assert.ThrowsAsync<RpcException>(() => guest.MoveAsync(1));
        Assert.Equal(StatusCode.FailedPrecondition, outside.StatusCode);
        // An id that no member holds is not found, while the host's own id is found and refused as
        // an argument: a host goes by leaving, not by a kick.
        Assert.Equal(StatusCode.NotFound, (await Assert.ThrowsAsync<RpcException>(() => host.Hub.KickPlayer(999))).StatusCode);
        Assert.Equal(StatusCode.InvalidArgument, (await Assert.ThrowsAsync<RpcException>(() => host.Hub.KickPlayer(host.Id))).StatusCode);
    }

    [Fact]
    public async Task When_the_host_leaves_the_next_player_hosts_and_an_empty_room_closes()
    {
        var room = await server.RoomAsync("stage0005", false, "host", "guest");
        var (host, guest) = (room[0], room[1]);
        await host.Hub.LeaveAsync();

        // The push names the player who left and carries the room as it stands afterwards, with
        // the remaining player already marked as host and ready.
        var left = await guest.Pushes.NextAsync(nameof(IGamingHubReceiver.OnLeave));
        Assert.Equal(host.Id, left.Arg<PlayerInstanceData>(0).Id);
        var newHost = Assert.Single(left.Arg<MatchInstanceData>(1).Players!);
        Assert.True(newHost.IsMaster && newHost.IsReady);
        // Changing settings is refused to guests, so this call passing shows that the server
        // itself treats the guest as host, beyond the flag in the push.
        await guest.Hub.MatchUpdateSettingAsync(new MatchUpdateRequest { RoomId = guest.Match.RoomId, RoomName = "mine now", StageId = "stage0005", MaxPlayer = 4 });

        await guest.Hub.LeaveAsync();
        // When the last member leaves, the room is dropped from the registry and with it from the
        // public list.
        Assert.Equal(0, server.Registry.RoomCount);
        Assert.Empty((await Bot.Service(server.Host.Address).GetMatchListAsync(new ListMatchRequest()))!);
    }

    [Fact]
    public async Task The_host_changes_settings_the_others_hear_of_it_and_a_guest_is_refused()
    {
        var room = await server.RoomAsync("stage0005", false, "host", "guest");
        var (host, guest) = (room[0], room[1]);
        var change = new MatchUpdateRequest
        {
            RoomId = host.Match.RoomId, RoomName = "Renamed", Password = "pw", GameMode = GameMode.GameModeTeam,
            StageId = "stage0002", MaxPlayer = 4, InGameItems = true,
        };

        // The guest sends the very request that later succeeds for the host, so nothing but the
        // missing host role can cause the refusal.
        var refused = await Assert.ThrowsAsync<RpcException>(() => guest.Hub.MatchUpdateSettingAsync(change));
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        // Read back through the list service and not from a bot's copy, to see that the refused
        // change altered nothing on the server.
        var unchanged = (await Bot.Service(server.Host.Address).GetMatchListAsync(new ListMatchRequest { RoomId = host.Match.RoomId }))!.Single();
        Assert.Equal(("room of host", "stage0005", false), (unchanged.RoomName, unchanged.StageId, unchanged.IsRequirePassword));

        var answer = await host.Hub.MatchUpdateSettingAsync(change);
        Assert.Equal(("Renamed", "stage0002", 4, true, true), (answer!.RoomName, answer.StageId, answer.MaxPlayer, answer.InGameItems, answer.IsRequirePassword));
        // The host gets the new state as the answer to the call, the guest by a push; both must
        // show the change.
        var heard = (await guest.Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchSettingUpdate))).Arg<MatchInstanceData>(0);
        Assert.Equal(("Renamed", GameMode.GameModeTeam), (heard.RoomName, heard.GameMode));
        Assert.Equal("pw", await host.Hub.GetPassword());

        // Items stay off on a stage that has none, and the limit cannot drop below the players present.
        var noItems = await host.Hub.MatchUpdateSettingAsync(new MatchUpdateRequest { RoomId = host.Match.RoomId, StageId = "stage0005", MaxPlayer = 4, InGameItems = true });
        Assert.False(noItems!.InGameItems);
        // Two players are present, so a limit of 1 is refused.
        var tooSmall = await Assert.ThrowsAsync<RpcException>(() => host.Hub.MatchUpdateSettingAsync(new MatchUpdateRequest { RoomId = host.Match.RoomId, MaxPlayer = 1 }));
        Assert.Equal(StatusCode.InvalidArgument, tooSmall.StatusCode);
    }

    [Fact]
    public async Task Ready_toggles_and_the_start_waits_for_every_guest()
    {
        var room = await server.RoomAsync("stage0005", false, "host", "guest");
        var (host, guest) = (room[0], room[1]);
        // The guest has not called PlayerReady yet, so even the host cannot start.
        var notReady = await Assert.ThrowsAsync<RpcException>(() => host.Hub.MatchStart(host.Match));
        Assert.Equal(StatusCode.FailedPrecondition, notReady.StatusCode);

        // The same call switches readiness on and off. The test makes it three times, for ready,
        // not ready and ready again, and tries to start after the second and the third.
        await guest.Hub.PlayerReady(guest.Self);
        // The host sees the flag in a room update, so the clock is moved on 50 milliseconds before
        // waiting for one.
        server.Advance(50);
        Assert.True((await host.Pushes.UpdateAsync()).Players!.All(p => p.IsReady));
        await guest.Hub.PlayerReady(guest.Self);
        server.Advance(50);
        Assert.False((await host.Pushes.UpdateAsync()).Players!.Single(p => p.Id == guest.Id).IsReady);
        // Taking readiness back blocks the start again: a guest must be ready when the start is
        // asked for, not merely have been so once.
        await Assert.ThrowsAsync<RpcException>(() => host.Hub.MatchStart(host.Match));

        // With all ready again, the guest's own attempt to start can fail only for want of the
        // host role.
        await guest.Hub.PlayerReady(guest.Self);
        var guestStarts = await Assert.ThrowsAsync<RpcException>(() => guest.Hub.MatchStart(guest.Match));
        Assert.Equal(StatusCode.PermissionDenied, guestStarts.StatusCode);
        await host.Hub.MatchStart(host.Match);
        // A start leads to stage loading first, not straight into the race.
        Assert.Equal(MatchState.PlayerLoadStage, server.Registry.Find(host.Match.RoomId)!.State);
    }

    [Fact]
    public async Task The_park_is_one_shared_room_where_members_see_each_other_move_and_nothing_races()
    {
        var first = await server.BotAsync("first");
        var second = await server.BotAsync("second");
        // Neither bot names a room, yet both end up with the same room id.
        await first.EnterParkAsync();
        await second.EnterParkAsync();
        Assert.Equal(first.Match.RoomId, second.Match.RoomId);
        // The park is kept out of the public list, though two players are in it.
        Assert.Empty((await Bot.Service(server.Host.Address).GetMatchListAsync(new ListMatchRequest()))!);

        await second.MoveAsync(4, 5, 6);
        server.Advance(50);
        // The condition skips updates sent before the move took effect; waiting for the next
        // update alone could return an older position.
        var seen = await first.Pushes.UpdateAsync(m => m.Players!.Any(p => p.Id == second.Id && p.Transform!.Position.X == 4));
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), seen.Players!.Single(p => p.Id == second.Id).Transform!.Position);

        // Start, ready and the ordinary leave fail because of the kind of room, for the first to
        // enter as well. The way out of the park is LeaveParkAsync.
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => first.Hub.MatchStart(first.Match))).StatusCode);
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => first.Hub.PlayerReady(first.Self))).StatusCode);
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => first.Hub.LeaveAsync())).StatusCode);

        await second.Hub.LeaveParkAsync();
        // Those who stay hear of a park exit by the same OnLeave push as in an ordinary room.
        Assert.Equal(second.Id, (await first.Pushes.NextAsync(nameof(IGamingHubReceiver.OnLeave))).Arg<PlayerInstanceData>(0).Id);
    }
}
