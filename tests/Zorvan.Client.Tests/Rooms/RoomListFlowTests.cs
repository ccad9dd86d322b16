/*
 * Covers the room list beyond the plain create and join: quick join, full and vanished rooms,
 * search with filter, overlapping loads, competing taps and invitations. ScriptedRooms opens rooms
 * through other clients' network component, and a RoomListPlayer then works the list through its
 * controls. Rooms are normally opened before the viewer, so the viewer's first load already
 * contains them. Each action that loads or joins is followed by a wait on the list's load, its
 * flow or the navigator before the result is read.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The room list's other ways into a room and its answers to rooms it cannot enter, against both local servers.</summary>
public class RoomListFlowTests
{
    [Fact]
    public void Quick_join_opens_a_named_first_stage_room_when_only_a_password_room_is_open_and_the_next_player_joins_that_one()
    {
        using var world = MatchWorld.Start();
        // The password room is the sole room when Cleo taps, so quick join has nothing it may
        // enter and must open a room of its own.
        var locked = ScriptedRooms.Open(world, "Lena", "Secret club", password: "pw");
        var cleo = RoomListPlayer.Open(world, "Cleo");
        var dan = RoomListPlayer.Open(world, "Dan");

        cleo.Tap(cleo.Screen.QuickJoinButton);
        // Reaching the lobby state alone is not enough, because the next line reads the match
        // instance; the wait asks for both.
        world.RunUntil(() => cleo.Navigator == State.GameLobby && cleo.Client.Network.CurrentMatchInstance is not null, "Cleo in a room");
        var room = cleo.Client.Network.CurrentMatchInstance!;
        Assert.NotEqual(locked.Match.RoomId, room.RoomId);
        // The room takes its name from the player, here Cleo, and falls to the solo mode on
        // stage0002.
        Assert.Equal(("Cleo's Room", "stage0002", GameMode.GameModeSolo), (room.RoomName, room.StageId, room.GameMode));

        dan.Tap(dan.Screen.QuickJoinButton);
        world.RunUntil(() => dan.Navigator == State.GameLobby && dan.Client.Network.CurrentMatchInstance is not null, "Dan in a room");
        // With the locked room and Cleo's both open, landing in Cleo's shows that quick join
        // prefers an open room over making a third.
        Assert.Equal(room.RoomId, dan.Client.Network.RoomId);
    }

    [Fact]
    public void A_full_room_shows_its_overlay_and_a_tap_on_it_starts_nothing()
    {
        using var world = MatchWorld.Start();
        var full = ScriptedRooms.Open(world, "Host", "Packed");
        // Five guests and the host make six, the full count that the row below shows as 6/6.
        foreach (var name in new[] { "G1", "G2", "G3", "G4", "G5" })
        {
            ScriptedRooms.Join(world, world.NewGuest(name), full);
        }

        var viewer = RoomListPlayer.Open(world, "Vera");
        viewer.Search("#" + full.Match.RoomTicket);
        var row = Assert.Single(viewer.VisibleRows);
        Assert.Equal("<b>6/6</b>", row.PlayerText!.Value);
        Assert.Equal(1f, row.IsMaxPlayerCanvasGroup!.Alpha);
        // The overlay being opaque and the button being locked are separate facts, so both are
        // checked.
        Assert.False(row.Button!.Interactable);

        viewer.Tap(row.Button);
        // Gives a flow that was started by mistake half a second to show itself before the checks
        // that nothing happened.
        world.Run(0.5);
        Assert.False(viewer.Screen.IsFlowRunning);
        Assert.False(viewer.Popup.IsOpen);
        Assert.Equal(State.RunningRoom, viewer.Navigator);
        Assert.Null(viewer.Client.Network.SelectMatchInstance);
    }

    [Fact]
    public void Search_and_mode_filter_combine_and_a_double_hash_searches_the_name()
    {
        using var world = MatchWorld.Start();
        // Two names contain "#5" and two rooms are in team mode, with only "Team #5" in both sets,
        // so search, filter and their combination each give a different result.
        var soloFive = ScriptedRooms.Open(world, "Ann", "#5 sprint");
        var teamFive = ScriptedRooms.Open(world, "Bob", "Team #5", GameMode.GameModeTeam);
        var teamOther = ScriptedRooms.Open(world, "Cid", "Other", GameMode.GameModeTeam);
        var viewer = RoomListPlayer.Open(world, "Vera");
        Assert.Equal(3, viewer.VisibleRows.Count());

        // The first hash is taken off and the second makes the rest a name: "##5" searches the
        // name "#5" with ticket 0, where a single hash before a number would search by ticket.
        viewer.Search("##5");
        Assert.Equal(("#5", 0L), (viewer.Screen.ListMatchRequest.RoomName, viewer.Screen.ListMatchRequest.RoomTicket));
        // Both sides are sorted, so the check is about which rooms are listed and not about their
        // order.
        Assert.Equal(new[] { soloFive.Match.RoomId, teamFive.Match.RoomId }.Order(), viewer.VisibleRows.Select(r => r.RoomId).Order());

        // The filter, chosen in its opened list, keeps the search.
        var filter = viewer.Screen.FilterGameModeDropDown!.Dropdown!;
        viewer.Tap(filter);
        Assert.True(filter.IsExpanded);
        // This click goes straight to the driver and not through Tap, so the viewer's host has to
        // be made current here.
        viewer.Client.Host.MakeCurrent();
        // The item is found by its index and text in the list that exists while the dropdown is
        // expanded; index 2 is the team mode, as the request shows afterwards.
        viewer.Driver.Click(viewer.Driver.Find("RunningRoomCanvas/Dropdown List/Content/Item 2: " + filter.Options[2].Text));
        viewer.SettleList();
        Assert.Equal(GameMode.GameModeTeam, viewer.Screen.ListMatchRequest.GameMode);
        Assert.Equal([teamFive.Match.RoomId], viewer.VisibleRows.Select(r => r.RoomId));

        // A new search keeps the mode.
        viewer.Search(string.Empty);
        // An empty search brings back "Other" but not the solo room, which shows that the name was
        // cleared and the mode kept.
        Assert.Equal(new[] { teamFive.Match.RoomId, teamOther.Match.RoomId }.Order(), viewer.VisibleRows.Select(r => r.RoomId).Order());
    }

    [Fact]
    public void Loads_started_together_show_one_row_per_room_and_leave_no_row_behind()
    {
        using var world = MatchWorld.Start();
        var rooms = new[] { ScriptedRooms.Open(world, "Ann", "One"), ScriptedRooms.Open(world, "Bob", "Two"), ScriptedRooms.Open(world, "Cid", "Three") };
        var viewer = RoomListPlayer.Open(world, "Vera");

        viewer.Tap(viewer.Screen.RefreshPanelButton);
        // All three calls are made in one go without awaiting any, on top of the refresh just
        // tapped, so the loads overlap. Forget lets them run on their own.
        viewer.Client.Do(() =>
        {
            viewer.Screen.SetMatchPanelAsync().Forget("test load");
            viewer.Screen.ApplySearchFilter(string.Empty);
            viewer.Screen.SetMatchPanelAsync().Forget("test load");
        });
        world.Run(0.15);
        viewer.SettleList();

        // Rows is the panel's own record and VisibleRows the active objects in the container. A
        // room loaded twice would show in the first, and an object left behind by an older load
        // would raise the second above three.
        Assert.Equal(rooms.Select(r => r.Match.RoomId).Order(), viewer.Rows.Select(r => r.RoomId).Order());
        Assert.Equal(3, viewer.VisibleRows.Count());
    }

    [Fact]
    public void While_a_room_is_being_chosen_other_taps_start_nothing_and_a_lost_room_connection_goes_to_the_main_menu()
    {
        using var world = MatchWorld.Start();
        var open = ScriptedRooms.Open(world, "Ann", "Open room");
        var viewer = RoomListPlayer.Open(world, "Vera");
        var row = Assert.Single(viewer.VisibleRows);

        // Called directly, since Tap would also step the world; this way the flow is seen running
        // before anything has had time to finish.
        viewer.Client.Do(() => viewer.Screen.OnGetRoomId(row.RoomId));
        Assert.True(viewer.Screen.IsFlowRunning);
        viewer.Tap(viewer.Screen.QuickJoinButton);
        viewer.Tap(viewer.Screen.CreateRoomButton);
        world.Run(0.3);
        // The create tap left its dialog closed, and the room id checked after the wait shows that
        // quick join did not lead elsewhere.
        Assert.False(viewer.Screen.MatchSettingPanel!.IsShown);
        world.RunUntil(() => viewer.Navigator == State.GameLobby && viewer.Client.Network.CurrentMatchInstance is not null, "Vera in Ann's room");
        Assert.Equal(open.Match.RoomId, viewer.Client.Network.RoomId);
        // Ann's client learns of the new member by itself, so her member list needs its own wait
        // after Vera is in.
        world.RunUntil(() => open.Host.Network.CurrentMatchInstance!.Players!.Length == 2, "Vera among Ann's members");

        // Back on the list while still joined, the room's connection ends.
        new LobbyPlayer(world, viewer).WaitInLobby();
        viewer.OpenList();
        world.StopMatchServer();
        world.RunUntil(() => viewer.Navigator == State.MainGame, "the main menu after the lost connection");
    }

    [Fact]
    public void Tapping_a_room_that_closed_meanwhile_reloads_the_list_and_says_Server_not_found()
    {
        using var world = MatchWorld.Start();
        var gone = ScriptedRooms.Open(world, "Ann", "Soon gone");
        var viewer = RoomListPlayer.Open(world, "Vera");
        var row = Assert.Single(viewer.VisibleRows);
        // Ann leaves after the viewer's list was loaded, so the row held above still stands for a
        // room that no longer exists when it is tapped.
        gone.Host.Await(() => gone.Host.Network.LeaveAsync());

        viewer.Tap(row.Button);
        world.RunUntil(() => viewer.Popup.IsOpen && !viewer.Screen.IsFlowRunning, "the answer");
        Assert.Equal("Server not found", viewer.Popup.Message!.Value);
        // The empty list proves the reload, as the row was still there before the tap.
        Assert.Empty(viewer.VisibleRows);
        Assert.Null(viewer.Client.Game.SceneNavigator.SmallLoading);
        Assert.Equal(State.RunningRoom, viewer.Navigator);
    }

    [Fact]
    public void An_accepted_invitation_is_joined_once_and_one_to_a_password_room_opens_the_prompt()
    {
        using var world = MatchWorld.Start();
        var open = ScriptedRooms.Open(world, "Ann", "Open room");
        var locked = ScriptedRooms.Open(world, "Bob", "Locked room", password: "pw");
        var guest = world.NewGuest("Vera");
        // Vera is built step by step and not with RoomListPlayer.Open, because the invitation has
        // to be set before her list opens for the first time.
        guest.Await(() => guest.Game.GameDataManager.FetchMasterDataAsync());
        var vera = new RoomListPlayer(world, guest);

        guest.Game.InviteController!.InviteToGameLobbyController.SetInviteGameRoomId(open.Match.RoomId);
        vera.OpenList();
        world.RunUntil(() => vera.Navigator == State.GameLobby && guest.Network.CurrentMatchInstance is not null, "Vera in the invited room");
        Assert.Equal(open.Match.RoomId, guest.Network.RoomId);
        // The invitation is used up by the join. The half second back on the list further down
        // would reveal a second join if it were still pending.
        Assert.False(guest.Game.InviteController.InviteToGameLobbyController.HasPendingRoom);

        // Out of the room as a player goes: the waiting room's back leads to the room list.
        var inRoom = new LobbyPlayer(world, vera);
        inRoom.WaitInLobby();
        vera.Tap(inRoom.Lobby.Header!.BackButton);
        // Waits for the screen, its load and the curtain, as OpenList does, but without
        // navigating, because the back button itself has to lead here.
        world.RunUntil(() => vera.Find<RunningRoomScene>() is { IsReady: true } screen && screen.RunningLoad.IsCompleted && vera.IsUncovered, "Vera back on the room list");
        world.Run(0.5);
        Assert.Equal(State.RunningRoom, vera.Navigator);
        Assert.False(vera.Screen.InputPasswordPanel!.IsShown);

        guest.Game.InviteController.InviteToGameLobbyController.SetInviteGameRoomId(locked.Match.RoomId);
        // Away and back: the list opens anew and takes the waiting invitation.
        vera.Client.Do(() => vera.Client.Game.SceneNavigator.Next(State.Social));
        // The old list must be gone before it is opened again; otherwise OpenList could accept the
        // old screen, which does not take up the new invitation.
        world.RunUntil(() => vera.Navigator == State.Social && vera.Find<RunningRoomScene>() is null, "another screen");
        vera.OpenList();
        world.RunUntil(() => vera.Screen.InputPasswordPanel!.IsShown && !vera.Screen.IsFlowRunning, "the invited room's prompt");
        Assert.Equal(string.Empty, vera.Screen.InputPasswordPanel!.PasswordInputField!.Value);
        // Opening the prompt must not count as joining: no room is entered before a password is
        // given.
        Assert.Null(guest.Network.CurrentMatchInstance);
    }
}
