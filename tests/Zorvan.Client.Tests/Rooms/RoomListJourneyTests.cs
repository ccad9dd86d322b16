/*
 * Plays two longer stories on the room list: a password room created, found and joined through the
 * controls, and a create that meets a silent match server. In the first, two clients share one
 * world, and the room Anna's client reports after creating is the reference for all that Boris
 * sees. In the second, the world's call timeout is shortened and the server silenced, so that the
 * failure, its timing and the state of the list afterwards can be checked. Popups and loads are
 * awaited before the next control is used, since a later step depends on the screen having
 * settled.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>Players on the room list against both local servers, through its controls.</summary>
public class RoomListJourneyTests
{
    [Fact]
    public void A_creates_a_password_room_on_a_picked_map_and_B_finds_it_by_number_and_joins_only_with_the_right_password()
    {
        using var world = MatchWorld.Start();
        var a = RoomListPlayer.Open(world, "Anna");
        var b = RoomListPlayer.Open(world, "Boris");

        // The dialog opens on its defaults.
        a.Tap(a.Screen.CreateRoomButton);
        world.Run(0.2);
        var dialog = a.Screen.MatchSettingPanel!;
        Assert.True(dialog.IsShown);
        Assert.Equal(a.Client.Game.NakamaService.UserData.Username + "'s Room", dialog.RoomNameInput!.Value);
        // Solo is shown and the mode list is locked.
        Assert.Equal((GameMode.GameModeSolo, false), (dialog.GameModeDropDown!.ShownMode!.Value, dialog.GameModeDropDown.Dropdown!.Interactable));
        Assert.Equal((false, false), (dialog.PasswordToggle!.IsOn, dialog.RoomPasswordInput!.Interactable));
        Assert.Equal(("stage0002", false, 6), (dialog.SettingData.StageId, dialog.SettingData.InGameItems, dialog.SettingData.MaxPlayer));

        // A map card reopens the dialog with that stage, whose items switch on and unlock.
        a.Tap(dialog.MapButton);
        var picker = dialog.SelectMapPanel!;
        // The cards load on their own after the picker opens, and Single below needs stage0004
        // among them, so their task is awaited first.
        world.RunUntil(() => picker.CardsReady.IsCompleted, "the map cards");
        Assert.True(picker.IsShown);
        a.Tap(picker.MapSelects.Single(c => c.StagePrototype?.StageId == "stage0004").MapButton);
        Assert.False(picker.IsShown);
        Assert.True(dialog.IsShown);
        Assert.Equal(("stage0004", true, true), (dialog.SettingData.StageId, dialog.InGameItemsToggle!.IsOn, dialog.InGameItemsToggle.Interactable));
        Assert.Equal(a.Client.Game.LocalizationManager.GetLocalization("stage0004"), dialog.MapText!.Value);

        a.Tap(dialog.PasswordToggle);
        Assert.True(dialog.PasswordToggle.IsOn, "the password toggle is on");
        Assert.True(dialog.RoomPasswordInput.Interactable);
        // Eleven characters with the space, hence the eleven bullets expected below.
        a.Type(dialog.RoomPasswordInput, "open sesame");
        // A password field shows a bullet per character, never the password.
        Assert.Equal(new string('\u2022', 11), dialog.RoomPasswordInput.TextComponent!.Value);
        a.Tap(dialog.RightButton);
        // The match instance is awaited along with the lobby state because it is read right after
        // and used for every comparison on Boris's side.
        world.RunUntil(() => a.Navigator == State.GameLobby && a.Client.Network.CurrentMatchInstance is not null, "Anna in her new room");
        var room = a.Client.Network.CurrentMatchInstance!;
        Assert.Equal(("stage0004", true, true), (room.StageId, room.InGameItems, room.IsRequirePassword));

        // B finds exactly that room by its number, and its prompt opens empty.
        b.Search("#" + room.RoomTicket);
        // A hash and a number fill the ticket and leave the name empty.
        Assert.Equal((string.Empty, room.RoomTicket), (b.Screen.ListMatchRequest.RoomName, b.Screen.ListMatchRequest.RoomTicket));
        var row = Assert.Single(b.VisibleRows);
        Assert.Equal(room.RoomId, row.RoomId);
        Assert.Equal("<b>1/6</b>", row.PlayerText!.Value);
        b.Tap(row.Button);
        var prompt = b.Screen.InputPasswordPanel!;
        world.RunUntil(() => prompt.IsShown && !b.Screen.IsFlowRunning, "the password prompt");
        Assert.Equal(string.Empty, prompt.PasswordInputField!.Value);

        b.Type(prompt.PasswordInputField, "wrong");
        b.Tap(prompt.ConfirmButton);
        // Asks for more than the popup: the flow, the reload of the list and the fade must all be
        // over, because the same prompt is used again for the second attempt.
        world.RunUntil(() => b.Popup.IsOpen && !b.Screen.IsFlowRunning && b.Screen.RunningLoad.IsCompleted && b.IsUncovered, "the refusal");
        Assert.Equal(b.Client.Game.LocalizationManager.GetLocalization("fail"), b.Popup.Message!.Value);
        Assert.True(prompt.IsShown);
        Assert.Equal(State.RunningRoom, b.Navigator);
        // The rejected password must not linger in the network component, where a later join could
        // pick it up; the same is checked after the successful join.
        Assert.True(string.IsNullOrEmpty(b.Client.Network.PasswordInput));
        Assert.Single(b.VisibleRows);

        b.Client.Do(() => b.Popup.ClosePopup());
        // Typing again needs no clearing step, since Type empties the field of "wrong" before
        // entering the new text; the bullet count would give away a leftover.
        b.Type(prompt.PasswordInputField, "open sesame");
        Assert.Equal(new string('\u2022', 11), prompt.PasswordInputField.TextComponent!.Value);
        b.Tap(prompt.ConfirmButton);
        world.RunUntil(() => b.Navigator == State.GameLobby && b.Client.Network.CurrentMatchInstance is not null, "Boris in Anna's room");
        Assert.Equal(room.RoomId, b.Client.Network.RoomId);
        Assert.True(string.IsNullOrEmpty(b.Client.Network.PasswordInput));
        world.RunUntil(() => a.Client.Network.CurrentMatchInstance!.Players!.Length == 2, "Boris among Anna's members");
        // Looks through the log of the whole world, so it has to come last, after the password has
        // been used both to create and to join.
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains("open sesame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_create_on_a_match_server_that_fell_silent_fails_at_the_call_deadline_and_the_list_stays_usable()
    {
        using var world = MatchWorld.Start();
        // The deadline the checks below rest on: the wait may not be shorter than 1.5 seconds, and
        // the log must name the same figure.
        world.MatchCallTimeout = TimeSpan.FromSeconds(1.5);
        var a = RoomListPlayer.Open(world, "Anna");
        // Silenced after the list has opened, so the setup still gets its answers and the create
        // is the call left waiting. The server is silenced and not stopped, which makes the
        // deadline the thing that ends the call.
        world.SilenceMatchServer();

        a.Tap(a.Screen.CreateRoomButton);
        world.Run(0.2);
        // Real time is measured here, starting before the tap. The lower bound shows the call
        // waited for its deadline and did not fail at once; the upper one of 10 seconds leaves
        // room for a slow machine.
        var started = DateTime.UtcNow;
        a.Tap(a.Screen.MatchSettingPanel!.RightButton);
        world.RunUntil(() => a.Popup.IsOpen && !a.Screen.IsFlowRunning, "the create's outcome");
        var waited = DateTime.UtcNow - started;
        Assert.InRange(waited, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(10));

        // Seconds later the player is still on the list, told "fail", with nothing covering it.
        world.Run(2);
        Assert.Equal(a.Client.Game.LocalizationManager.GetLocalization("fail"), a.Popup.Message!.Value);
        Assert.Equal(State.RunningRoom, a.Navigator);
        Assert.True(a.IsUncovered);
        Assert.Null(a.Client.Game.SceneNavigator.LoadingBar);
        Assert.Null(a.Client.Game.SceneNavigator.SmallLoading);
        Assert.Null(a.Client.Network.CurrentMatchInstance);
        Assert.True(world.LogContains("did not answer within 1.5 s"));

        // The leave that follows has an outcome too, at once: the connection it would use has ended.
        var leave = a.Client.Start(() => a.Client.Network.LeaveAsync());
        world.RunUntil(() => leave.IsCompleted, "the leave after the failed create");
        Assert.True(leave.IsCompletedSuccessfully);
    }
}
