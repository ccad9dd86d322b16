/*
 * Plays whole visits to a waiting room with several game clients in one MatchWorld: gathering,
 * readying, racing and returning, a change of host, and an invitation followed by a kick. Players
 * act through the controls on their screens, and each result is checked in the other players'
 * games as well as in the one that acted. News between clients takes time, so a step is followed
 * by a RunUntil on what should appear before exact values are asserted. The order within a test
 * matters, because each stage starts from the room state the last one left.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Client.Tests.Race;
using Zorvan.Engine;
using Zorvan.Shared;
using static Zorvan.Client.Tests.Match.AutopilotRaceTests;
using static Zorvan.Client.Tests.Match.RaceSceneTests;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>Players from the room list into waiting rooms and races and back, against both local servers, through the screens' controls.</summary>
public class WaitingRoomJourneyTests
{
    /// <summary>
    /// Guests join one after another, so the order of the arguments is the order of joining. The
    /// wait covers every client's own member list: with three players, all three lists must have
    /// three rows, or later checks could read a list that is still filling.
    /// </summary>
    private static void Gather(MatchWorld world, LobbyPlayer host, params LobbyPlayer[] guests)
    {
        host.CreateRoom();
        foreach (var guest in guests)
        {
            guest.Join(host);
        }

        var everyone = guests.Prepend(host).ToArray();
        world.RunUntil(() => everyone.All(p => p.Members.Rows.Count == everyone.Length), "a row per member in every side menu");
    }

    /// <summary>
    /// True when the wanted canvas is fully opaque, the other one fully clear and the crown hidden,
    /// so a half-faded mark does not count. A member whose status is not there yet gives false,
    /// which lets RunUntil keep waiting.
    /// </summary>
    private static bool MarkShows(LobbyPlayer viewer, LobbyPlayer member, bool ready) =>
        viewer.StatusOf(member)?.ReadyUpUi is { IsShown: true } mark
        && (ready ? mark.ReadyCanvas : mark.NotReadyCanvas)!.Alpha == 1f
        && (ready ? mark.NotReadyCanvas : mark.ReadyCanvas)!.Alpha == 0f
        && viewer.StatusOf(member)!.LeaderUi is { IsShown: false };

    /// <summary>
    /// The crown and the ready mark exclude each other: a crown beside a visible ready mark gives
    /// false.
    /// </summary>
    private static bool CrownShows(LobbyPlayer viewer, LobbyPlayer member) =>
        viewer.StatusOf(member) is { LeaderUi.IsShown: true, ReadyUpUi.IsShown: false };

    [Fact]
    public void Three_gather_ready_up_race_on_the_stick_and_come_back_to_the_same_room()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var b = LobbyPlayer.Open(world, "Boris");
        var c = LobbyPlayer.Open(world, "Cleo");
        Gather(world, a, b, c);
        var everyone = new[] { a, b, c };

        // The crown over the host only, not-ready marks over the guests, in every game.
        world.RunUntil(() => everyone.All(v => CrownShows(v, a) && MarkShows(v, b, ready: false) && MarkShows(v, c, ready: false)), "the marks over the characters");
        Assert.Equal(a.Text("main_start"), a.Lobby.StartButtonText!.Value);
        Assert.Equal(b.Text("ready"), b.Lobby.StartButtonText!.Value);
        Assert.Equal((1f, 1f), (a.Lobby.InviteButtonCanvas!.Alpha, a.Lobby.CanvasGroupCreateRoomButton!.Alpha));
        // A guest's invite button is invisible and also lets the pointer through, so it cannot be
        // pressed unseen.
        Assert.Equal((0f, false), (b.Lobby.InviteButtonCanvas!.Alpha, b.Lobby.InviteButtonCanvas.BlocksRaycasts));
        Assert.All(everyone, p => Assert.Equal("03/06", p.Menu.PlayerAmountText!.Value));
        Assert.All(everyone, p => Assert.Equal(p.Text("lobby_roomnumber") + " #" + a.Match.RoomTicket, p.Menu.RoomNumberText!.Value));

        // The room chat is joined and says who came in.
        var roomChat = GameLobbyScene.RoomChatName(a.Match.RoomId);
        Assert.All(everyone, p => Assert.NotNull(p.Client.Game.NakamaChatManager.GetChannelByRoomName(roomChat)));
        // Whoever was in the room first reads about those who came later: Anna sees both arrivals,
        // Boris sees Cleo's. The wording is looked up in the reader's own game.
        Assert.Contains(b.Username + " " + a.Text("join_game"), a.SystemLines);
        Assert.Contains(c.Username + " " + a.Text("join_game"), a.SystemLines);
        Assert.Contains(c.Username + " " + b.Text("join_game"), b.SystemLines);

        // Boris's ready turns his mark in every game.
        b.Tap(b.Lobby.StartButton);
        world.RunUntil(() => everyone.All(v => MarkShows(v, b, ready: true)), "Boris's ready mark");
        world.RunUntil(() => a.RowOf(b).IsReadyShown, "Boris ready in the host's member list");
        Assert.Equal(a.Text("lobby_ready"), a.RowOf(b).PlayerReadyStatuses[0].Value);
        Assert.False(a.RowOf(c).IsReadyShown);

        // With Cleo unready the host's start is refused on the spot and nothing starts.
        a.Tap(a.Lobby.StartButton);
        world.RunUntil(() => a.Popup.IsOpen, "the refusal");
        Assert.Equal((GameLobbyScene.CantStartTitle, GameLobbyScene.CantStartMessage), (a.Popup.Title!.Value, a.Popup.Message!.Value));
        // The room runs on after the refusal, so a start that was merely delayed would show up as
        // a changed match state.
        world.Run(0.5);
        Assert.Equal(MatchState.GameLobby, a.Match.MatchState);
        a.ClosePopup();

        c.Tap(c.Lobby.StartButton);
        // The host's copy of the room must show every member ready before the next start, or it
        // would be refused like the first one. Anna never taps ready herself.
        world.RunUntil(() => a.Match.Players!.All(p => p.IsReady), "every member ready");
        // The autopilots are engaged before the start, so they are already in place when the race
        // screens open. They stay engaged until the end of the test, where they are disposed.
        var pilots = everyone.Select(p => RaceAutopilot.Engage(p.Client.Host)).ToArray();
        a.Tap(a.Lobby.StartButton);
        world.RunUntil(() => everyone.All(p => Screen(p.Client) == State.Game && Scene(p.Client).Stage is not null), "every game on the race screen");
        // The waiting room left the room chat for the race.
        Assert.All(everyone, p => Assert.Null(p.Client.Game.NakamaChatManager.GetChannelByRoomName(roomChat)));
        RaceUntil(world, () => everyone.All(p => Scene(p.Client).GameSceneUi!.EndPanel!.Rows.Count == 3), "the results in every game");
        RaceUntil(world, () => everyone.All(p => Scene(p.Client).GameSceneUi!.EndPanel!.EndPanelCanvasGroup!.Alpha > 0.5f), "every end panel shown");
        // Anna's end button alone is pressed, yet all three players are then awaited in the lobby.
        a.Client.Do(() => Scene(a.Client).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        foreach (var player in everyone)
        {
            player.WaitInLobby();
        }

        // Back in the same room with the same members, the marks from the room's reset, the chat joined again.
        world.RunUntil(() => everyone.All(p => p.Members.Rows.Count == 3 && p.Match.MatchState == MatchState.GameLobby), "the members back");
        // Boris and Cleo were both ready when the race began, so seeing them unready now shows
        // that coming back clears readiness.
        world.RunUntil(() => everyone.All(v => CrownShows(v, a) && MarkShows(v, b, ready: false) && MarkShows(v, c, ready: false)), "the marks after the race");
        Assert.Equal(a.Match.RoomId, b.Match.RoomId);
        Assert.All(everyone, p => Assert.NotNull(p.Client.Game.NakamaChatManager.GetChannelByRoomName(roomChat)));
        foreach (var pilot in pilots)
        {
            pilot.Dispose();
        }
    }

    [Fact]
    public void When_the_host_leaves_the_crown_and_the_host_s_controls_move_to_the_next_member_who_changes_the_stage_for_all()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var b = LobbyPlayer.Open(world, "Boris");
        var c = LobbyPlayer.Open(world, "Cleo");
        Gather(world, a, b, c);
        // Boris readies up before he becomes host, so that a ready mark is really there for the
        // crown to replace. The wait looks at it in Cleo's game, which shows that the others have
        // received it.
        b.Tap(b.Lobby.StartButton);
        world.RunUntil(() => MarkShows(c, b, ready: true), "Boris ready");

        a.Tap(a.Lobby.Header!.BackButton);
        world.RunUntil(() => a.Navigator == State.RunningRoom && a.List.Find<RunningRoomScene>() is { IsReady: true }, "Anna on the room list");
        Assert.Null(a.Client.Network.CurrentMatchInstance);
        // The chat name is built from Boris's room, because Anna no longer has a current match to
        // take the id from.
        Assert.Null(a.Client.Game.NakamaChatManager.GetChannelByRoomName(GameLobbyScene.RoomChatName(b.Match.RoomId)));

        // At the leave: Boris hosts, his mark gives way to the crown, his rows get kick buttons and his own row goes on top.
        var remaining = new[] { b, c };
        world.RunUntil(() => remaining.All(p => p.Members.Rows.Count == 2 && p.Menu.PlayerAmountText!.Value == "02/06"), "two rows and the count");
        world.RunUntil(() => remaining.All(v => CrownShows(v, b) && MarkShows(v, c, ready: false)), "the crown over Boris");
        Assert.Contains(a.Username + " " + c.Text("leave_game"), c.SystemLines);
        Assert.Equal(b.Text("main_start"), b.Lobby.StartButtonText!.Value);
        Assert.Equal(1f, b.Lobby.InviteButtonCanvas!.Alpha);
        // A row's type depends on who is looking: the host sees a guest as Joined, a guest sees
        // the host as Master and himself as Player. The kick button follows from this, usable in
        // Boris's row for Cleo and not in Cleo's row for Boris.
        Assert.Equal(SideMenuMemberType.Joined, b.RowOf(c).CurrentType);
        Assert.True(b.RowOf(c).KickButton!.Interactable);
        Assert.Equal(SideMenuMemberType.Master, c.RowOf(b).CurrentType);
        Assert.All(remaining, p => Assert.Equal(0, p.RowOf(b).Transform.GetSiblingIndex()));
        Assert.False(c.RowOf(b).KickButton!.Interactable);
        Assert.Equal(SideMenuMemberType.Player, c.RowOf(c).CurrentType);

        // The guest's settings are locked; the new host's are open, and his stage choice reloads everyone's lobby stage.
        world.RunUntil(() => b.Settings.IsEditable && !c.Settings.IsEditable, "the settings pages follow the host");
        b.ShowSettingsTab();
        var picker = b.Settings.SelectMapPanel!;
        // The cards load in the background, so the one for the stage can be looked up safely only
        // after this. Single then fails if the stage has no card or more than one.
        world.RunUntil(() => picker.CardsReady.IsCompleted, "the map cards");
        b.Tap(b.Settings.MapSelectButton);
        Assert.True(picker.IsShown);
        b.Tap(picker.MapSelects.Single(card => card.StagePrototype?.StageId == "stage0004").MapButton);
        Assert.False(picker.IsShown);
        // Picking a card closes the picker; the new stage is expected in the games after this
        // confirmation.
        b.Tap(b.Settings.ConfirmButton);
        // The stage id alone is not enough, as the new stage may still be loading behind a cover.
        // The reload must be complete and the screen uncovered before the stage object is read.
        world.RunUntil(() => remaining.All(p => p.Lobby.CurrentLobbyStageId == "stage0004" && p.Lobby.StageReloads.IsCompleted && p.List.IsUncovered), "the new lobby stage in both games");
        Assert.All(remaining, p => Assert.Equal("stage0004_Lobby", p.Lobby.StageLobby!.GameObject.Name));
        Assert.All(remaining, p => Assert.Equal(p.Text("stage0004"), p.Lobby.StageName!.Value));
        // One lobby stage in Cleo's game means that the old one was removed and not left beneath
        // the new one.
        Assert.Equal(1, c.Client.Host.Components.Of<StageLobby>().Count);
        world.RunUntil(() => c.Settings.MatchSettingData.StageId == "stage0004", "the guest's page reads the new stage");
        // The guest's page is locked but still shows the room's values: the toggle is on and
        // cannot be changed.
        Assert.True(c.Settings.InGameItemsToggle!.Value);
        Assert.False(c.Settings.InGameItemsToggle.IsInteractable);
    }
}

/// <summary>The host's invitations and kicks, against both local servers, through the screens' controls.</summary>
public class WaitingRoomInviteAndKickTests
{
    [Fact]
    public void The_host_invites_an_online_friend_who_joins_by_the_invitation_and_is_then_kicked_back_to_the_room_list()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var d = LobbyPlayer.OnMainMenu(world, "Dora");
        // Each player names the other, so the friendship stands on both sides before the host
        // opens the friend picker.
        a.Client.Await(() => a.Client.Game.NakamaService.AddOrAcceptFriend(d.UserId));
        d.Client.Await(() => d.Client.Game.NakamaService.AddOrAcceptFriend(a.UserId));
        // A room name that tries to close the invitation's link and open its own.
        const string roomName = "Tom </link><link=x>&co";
        a.CreateRoom(roomName);
        Assert.Equal(roomName, a.Match.RoomName);

        a.Tap(a.Lobby.InviteFriend);
        var invites = a.Client.Game.InviteController!;
        world.RunUntil(() => invites.OpenedPanel is { } panel && panel.Rows.Count == 1, "the friend picker with Dora");
        var panel = invites.OpenedPanel!;
        Assert.Equal(GameLobbyScene.InviteHeader, panel.HeaderText!.Value);
        Assert.Equal(d.UserId, panel.UsersData.Single().Id);
        a.Tap(panel.Rows[0].ToggleSelectInvite);
        a.Tap(panel.AcceptButton);

        // Dora's private chat holds one invitation line, the room's name inside it exactly as typed.
        // Her private chat opens on the host's call; its window reads the channel's lines as she opens it.
        var chat = d.Client.Game.NakamaChatManager;
        world.RunUntil(() => chat.GetAllPrivateChatChannel().Length == 1, "the private chat opened on Dora's side");
        var lines = d.Client.Await(() => chat.LoadHistoryChat(chat.GetAllPrivateChatChannel()[0].ChannelId));
        // Single demands exactly one line, so an invitation sent twice would fail here. The parse
        // below passes the raw line as its failure message.
        var line = Assert.Single(lines!).Message;
        Assert.True(GameLobbyInvitation.TryParse(line, out var invitation), line);
        // The id, the name and the number come back out of the chat line unchanged, which shows
        // that the markup in the name neither cut the link short nor altered it.
        Assert.Equal((a.Match.RoomId, roomName, a.Match.RoomTicket), (invitation.RoomId, invitation.RoomName, invitation.Ticket));

        // The invitation's link takes her to the room list, which joins that room.
        d.Client.Do(() =>
        {
            // The room id is handed over before the scene change, so the room list finds it
            // waiting when it opens and joins without a further tap.
            d.Client.Game.InviteController!.SetInviteGameRoomId(invitation.RoomId);
            d.Client.Game.SceneNavigator.Next(State.RunningRoom);
        });
        d.WaitInLobby();
        Assert.Equal(a.Match.RoomId, d.Match.RoomId);
        world.RunUntil(() => a.Members.Rows.Count == 2, "Dora's row on the host's side");
        var roomChat = GameLobbyScene.RoomChatName(a.Match.RoomId);
        Assert.NotNull(d.Client.Game.NakamaChatManager.GetChannelByRoomName(roomChat));

        // The host asks before the kick; Dora is told, leaves the room and its chat, and lands on the room list.
        a.OpenSideMenu();
        var row = a.RowOf(d);
        Assert.Equal(SideMenuMemberType.Joined, row.CurrentType);
        a.Tap(row.KickButton);
        world.RunUntil(() => a.Popup.IsOpen, "the kick question");
        Assert.Equal(a.Text("warning"), a.Popup.Title!.Value);
        Assert.Contains("Dora", a.Popup.Message!.Value, StringComparison.Ordinal);
        a.Client.Do(() => a.Popup.ConfirmButton!.OnClick.Invoke());
        world.RunUntil(() => !a.Popup.IsOpen, "the question answered");
        var seen = new List<string>();
        // The condition is evaluated again and again while the world runs, and it also collects
        // the popup's texts. A text is added when it differs from the last one, so a message that
        // stays up for many steps is kept once. Waiting for the localized kick message as the last
        // entry keeps the loop from ending on the first popup.
        world.RunUntil(() =>
        {
            if (d.Popup.IsOpen && d.Popup.Message?.Value is { } message && (seen.Count == 0 || seen[^1] != message))
            {
                seen.Add(message);
            }

            return d.Navigator == State.RunningRoom && d.List.Find<RunningRoomScene>() is { IsReady: true } && seen.LastOrDefault() == d.Text("sorry_kick");
        }, "Dora on the room list, told of the kick");
        // Dora sees two messages in this order, the fixed English one and then the one in her
        // game's language.
        Assert.Equal(["Kicked from server", d.Text("sorry_kick")], seen);
        Assert.Null(d.Client.Network.CurrentMatchInstance);
        Assert.Null(d.Client.Game.NakamaChatManager.GetChannelByRoomName(roomChat));
        world.RunUntil(() => a.Members.Rows.Count == 1 && a.Menu.PlayerAmountText!.Value == "01/06", "Dora gone from the host's list");
        // The kick moves the guest alone; the host is still in the waiting room.
        Assert.Equal(State.GameLobby, a.Navigator);
    }
}
