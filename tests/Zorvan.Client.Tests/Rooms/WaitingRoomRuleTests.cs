using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The waiting room's rules case by case: what host and guest see, the member rows, bad records and racing updates.</summary>
public class WaitingRoomRuleTests
{
    private static (LobbyPlayer Host, LobbyPlayer Guest) Pair(MatchWorld world)
    {
        var host = LobbyPlayer.Open(world, "Anna");
        var guest = LobbyPlayer.Open(world, "Boris");
        host.CreateRoom();
        guest.Join(host);
        world.RunUntil(() => host.Members.Rows.Count == 2 && guest.Members.Rows.Count == 2 && guest.Settings.MatchSettingData.RoomName is { Length: > 0 }, "both in the room");
        world.Run(0.3);
        return (host, guest);
    }

    [Fact]
    public void The_settings_page_is_open_to_the_host_and_locked_for_a_guest_element_by_element()
    {
        using var world = MatchWorld.Start();
        var (host, guest) = Pair(world);
        var table = new (string Element, Func<SideMenuGameSettingPanel, bool> Shown, bool Host, bool Guest)[]
        {
            ("not-host overlay", p => p.NotRoomMasterCanvas!.Alpha > 0, false, true),
            ("editable mode", p => p.WriteGameModeDropdown!.Alpha > 0, true, false),
            ("read-only mode", p => p.ReadGameModeDropDown!.Alpha > 0, false, true),
            ("cancel and confirm", p => p.ButtonsCanvasGroup!.Alpha > 0, true, false),
            ("room name takes input", p => p.RoomNameInputField!.Interactable, true, false),
            ("mode list takes input", p => p.GameModeDropDown!.Dropdown!.Interactable, true, false),
            ("map button takes input", p => p.MapSelectButton!.Interactable, true, false),
            ("items switch takes input (stage0002 allows items)", p => p.InGameItemsToggle!.IsInteractable, true, false),
            ("password takes input", p => p.RoomSettingPasswordInput!.PasswordInputField!.Interactable, true, false),
            ("clear button shown", p => p.RoomSettingPasswordInput!.ClearButton!.GameObject.ActiveSelf, true, false),
            ("cancel takes input", p => p.CancelButton!.Interactable, true, false),
            ("confirm takes input", p => p.ConfirmButton!.Interactable, true, false),
        };
        foreach (var (element, shown, forHost, forGuest) in table)
        {
            Assert.True(shown(host.Settings) == forHost, $"{element} for the host");
            Assert.True(shown(guest.Settings) == forGuest, $"{element} for a guest");
        }

        Assert.Equal(guest.Text("solo"), guest.Settings.ReadGameModeText!.Value);
        Assert.Equal(string.Empty, guest.Settings.RoomSettingPasswordInput!.Text);
    }

    [Fact]
    public void Member_rows_take_their_state_colour_and_ready_text_from_who_hosts_and_who_looks()
    {
        using var world = MatchWorld.Start();
        var (host, guest) = Pair(world);
        const string self = ColorUtil.selfPlayerTextHexColor, master = ColorUtil.masterTextHexColor, player = ColorUtil.playerTextHexColor;
        var table = new (string Case, LobbyPlayer Viewer, LobbyPlayer Member, SideMenuMemberType State, string Colour, bool Kick, bool Badge)[]
        {
            ("the host's own row", host, host, SideMenuMemberType.Master, self, false, true),
            ("a guest's row for the host", host, guest, SideMenuMemberType.Joined, player, true, false),
            ("the host's row for a guest", guest, host, SideMenuMemberType.Master, master, false, true),
            ("a guest's own row", guest, guest, SideMenuMemberType.Player, self, false, false),
        };
        foreach (var (name, viewer, member, state, colour, kick, badge) in table)
        {
            var row = viewer.RowOf(member);
            Assert.True(row.CurrentType == state, $"{name}: {row.CurrentType}");
            Assert.True(row.PlayerDisplayName!.Color == ColorUtil.TryParseHexColor(colour), $"{name}: colour {row.PlayerDisplayName.Color}");
            Assert.True(row.KickButton!.Interactable == kick, $"{name}: kick");
            Assert.True((row.MasterCanvasGroup!.Alpha > 0) == badge, $"{name}: badge");
            Assert.Equal(member.Client.Game.NakamaService.UserData.DisplayName, row.PlayerDisplayName.Value);
        }

        var guestRow = host.RowOf(guest);
        Assert.Equal((host.Text("lobby_notready"), ColorUtil.TryParseHexColor(ColorUtil.unreadyTextHexColor)), (guestRow.PlayerReadyStatuses[0].Value, guestRow.PlayerReadyStatuses[0].Color));
        guest.Tap(guest.Lobby.StartButton);
        world.RunUntil(() => guestRow.IsReadyShown, "the guest ready in the host's list");
        Assert.Equal((host.Text("lobby_ready"), ColorUtil.TryParseHexColor(ColorUtil.readyTextHexColor)), (guestRow.PlayerReadyStatuses[0].Value, guestRow.PlayerReadyStatuses[0].Color));
        // The host's row stays on top.
        Assert.Equal(0, host.RowOf(host).Transform.GetSiblingIndex());
        Assert.Equal(0, guest.RowOf(host).Transform.GetSiblingIndex());
    }

    [Fact]
    public void Bad_records_unknown_members_and_joins_beyond_the_free_rows_are_logged_and_the_room_goes_on()
    {
        using var world = MatchWorld.Start();
        var host = LobbyPlayer.Open(world, "Anna");
        host.CreateRoom();
        var lines = host.SystemLines.Count;

        // A join or a leave of somebody the back end does not know: logged, no line, no row.
        host.Client.Do(() => host.Client.Network.GetPlayerJoin(Guid.NewGuid().ToString()));
        host.Client.Do(() => host.Client.Network.GetPlayerLeave(Guid.NewGuid().ToString()));
        // The two look-ups run side by side, so either may come back first.
        world.RunUntil(
            () => world.LogContains("No player was found for a member who left") && world.LogContains("No player was found for a member who joined"),
            "the unknown join and leave logged");
        Assert.Equal(lines, host.SystemLines.Count);
        Assert.Single(host.Members.Rows);

        // A match record without players, then one of a player without lap data: the frames go on.
        host.Client.Do(() => host.Match.Players = null);
        world.Run(0.1);
        world.RunUntil(() => host.Match.Players is { Length: 1 }, "the next update");
        host.Client.Do(() => host.Match.Players![0].LapData = null);
        world.Run(0.2);
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("member list", StringComparison.Ordinal));
        Assert.True(host.Lobby.IsReady);

        // Six joins in one frame with five free rows: each takes its row before its look-up, so no two count on the
        // same row; the join that finds none is refused at once, and the look-ups that find nobody give their rows
        // back. A look-up that fails at once (before the next join asks) has already given its row back, and the next
        // join takes it instead of being refused. The bad records above made the member list refresh: it settles on
        // the host's own row first.
        world.RunUntil(() => host.Members.FreeRowCount == 5 && host.Members.Rows.Count == 1, "the host's own row alone");
        var adds = new List<Task>();
        host.Client.Do(() =>
        {
            for (var i = 0; i < 6; i++)
            {
                adds.Add(host.Members.AddPlayerDataAsync(Guid.NewGuid().ToString()));
            }
        });
        Assert.Equal(0, host.Members.FreeRowCount);
        var refused = adds.Where(t => t.Exception?.InnerException is InvalidOperationException { Message: SideMenuMemberPanel.NoFreeRowMessage }).ToList();
        var givenBack = adds.Count(t => t.IsCompleted && !refused.Contains(t));
        var states = string.Join(", ", adds.Select(t => t.Status + (t.Exception?.InnerException is { } e ? " " + e.GetType().Name : "")));
        Assert.True(refused.Count + givenBack == 1 && refused.All(t => ReferenceEquals(t, adds[5])), "the six joins right after their frame: " + states);
        world.RunUntil(() => adds.All(t => t.IsCompleted), "the look-ups");
        Assert.All(adds, t => Assert.True(t.IsFaulted));
        Assert.Equal(5, host.Members.FreeRowCount);
        Assert.Single(host.Members.Rows);

        // The count is the room's own limit, whatever this client's settings record says.
        host.Client.Do(() =>
        {
            host.Client.Network.MatchSettingData.MaxPlayer = 12;
            host.Menu.SetPlayerAmount();
        });
        Assert.Equal("01/06", host.Menu.PlayerAmountText!.Value);
        Assert.Equal("03/06", SideMenu.PlayerAmount(3, 6));
        Assert.Equal("10/12", SideMenu.PlayerAmount(10, 12));
    }

    [Fact]
    public void Two_settings_updates_close_together_load_the_last_stage_once_and_ready_waits_for_the_lobby_state()
    {
        using var world = MatchWorld.Start();
        var (host, guest) = Pair(world);
        host.Client.Do(() =>
        {
            var network = host.Client.Network;
            network.ChangeMatchSettingAsync(new MatchSettingData { RoomName = "First", GameMode = GameMode.GameModeSolo, StageId = "stage0004", MaxPlayer = 6 }).Forget("first change");
            network.ChangeMatchSettingAsync(new MatchSettingData { RoomName = "Second", GameMode = GameMode.GameModeSolo, StageId = "stage0005", MaxPlayer = 6 }).Forget("second change");
        });
        foreach (var player in new[] { host, guest })
        {
            world.RunUntil(() => player.Match.StageId == "stage0005" && player.Lobby.CurrentLobbyStageId == "stage0005" && player.Lobby.StageReloads.IsCompleted && player.List.IsUncovered, player.Name + "'s last stage");
            world.Run(0.5);
            Assert.Equal("stage0005", player.Lobby.CurrentLobbyStageId);
            Assert.Equal(1, player.Client.Host.Components.Of<StageLobby>().Count);
            Assert.Equal("Second", player.Lobby.RoomName!.Value);
        }

        // A guest back early from the results, while the room still ends: a clear refusal, nothing sent.
        guest.Client.Do(() =>
        {
            guest.Match.MatchState = MatchState.Ending;
            guest.Lobby.SentStartGameOrReady().Forget("ready while ending");
        });
        Assert.True(guest.Popup.IsOpen);
        Assert.Equal(guest.Text(GameLobbyScene.RoomEndingKey), guest.Popup.Message!.Value);
        world.Run(0.5);
        Assert.False(host.Match.Players!.Single(p => p.NakamaId == guest.UserId).IsReady);
    }
}
