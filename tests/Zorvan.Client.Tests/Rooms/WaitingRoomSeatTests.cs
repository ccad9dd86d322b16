/*
 * Plays a waiting room with one to three clients in one world, covering the picture row after a
 * member leaves, the side menu with a password set while it is open, and the labels after a
 * language change. Anna creates the room before anyone else joins, because the others join through
 * her. After an action the tests run the world, until a condition holds or for a fixed time, and
 * only then assert, since the results come with later frames.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The waiting room's picture row and the host's room-setup button, against both local servers, through the screens' controls.</summary>
public class WaitingRoomSeatTests
{
    /// <summary>
    /// A slot counts only when its image exists, is enabled and holds a sprite, so a slot without
    /// an image is simply left out.
    /// </summary>
    private static int ShownPictures(LobbyPlayer viewer) =>
        viewer.Lobby.UserProfileSlots.Count(slot => slot.ProfileImage is { Enabled: true, Sprite: not null });

    [Fact]
    public void A_member_who_leaves_gives_up_the_seat_in_the_picture_row_of_everyone_who_stays()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var b = LobbyPlayer.Open(world, "Boris");
        var c = LobbyPlayer.Open(world, "Cleo");
        a.CreateRoom();
        b.Join(a);
        c.Join(a);
        var everyone = new[] { a, b, c };
        world.RunUntil(() => everyone.All(p => ShownPictures(p) == 3), "three pictures in every row");

        c.Tap(c.Lobby.Header!.BackButton);
        // While the room list is not there yet, Find's null fails the pattern and the wait goes
        // on.
        world.RunUntil(() => c.Navigator == State.RunningRoom && c.List.Find<RunningRoomScene>() is { IsReady: true }, "Cleo on the room list");
        var remaining = new[] { a, b };
        world.RunUntil(() => remaining.All(p => p.Menu.PlayerAmountText!.Value == "02/06"), "the count after the leave");
        // The wait above proves only the count text, so the pictures get another second before
        // they are judged.
        world.Run(1);

        // Two pictures for two members; the seat Cleo had is the blank card again.
        Assert.All(remaining, p => Assert.Equal(2, ShownPictures(p)));
        // Index 2 is the third seat. The count above would accept a disabled image that still
        // holds Cleo's sprite, so this asks for both to be cleared.
        Assert.All(remaining, p => Assert.Equal((false, null), (p.Lobby.UserProfileSlots[2].ProfileImage!.Enabled, p.Lobby.UserProfileSlots[2].ProfileImage!.Sprite)));
    }

    [Fact]
    public void The_host_s_room_setup_button_slides_the_side_menu_in_on_its_room_settings()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        a.CreateRoom();
        var menu = a.Menu;
        Assert.False(menu.SideMenuToggle!.IsOn);
        Assert.Equal(a.Text("main_roomsetup"), a.Lobby.RoomSettingText!.Value);

        a.Tap(a.Lobby.RoomSettingButton);
        // The extra half second lets the slide finish, as the position below is compared without
        // tolerance.
        world.Run(menu.ShowHideDuration + 0.5);

        Assert.True(menu.SideMenuToggle.IsOn);
        Assert.Equal(menu.ShowPosition, menu.SideMenuTransform!.LocalPosition);
        Assert.Equal((1f, 0f), (menu.SideMenuRoomPanelCanvasGroup!.Alpha, menu.SideMenuMemberPanelCanvasGroup!.Alpha));
        Assert.True(a.Settings.IsEditable);

        // Its password field shows bullets for what the host types, and the room takes the password itself.
        var password = a.Settings.RoomSettingPasswordInput!.PasswordInputField!;
        a.List.Type(password, "sesame");
        // The text component holds what is drawn, not what was typed: six letters in "sesame", six
        // bullets.
        Assert.Equal(new string('\u2022', 6), password.TextComponent!.Value);
        a.Tap(a.Settings.ConfirmButton);
        world.RunUntil(() => a.Match.IsRequirePassword, "the room behind its password");

        // Its own toggle slides it out again, as after any opening.
        a.Tap(menu.SideMenuToggle);
        world.Run(menu.ShowHideDuration + 0.5);
        Assert.Equal(menu.HidePosition, menu.SideMenuTransform.LocalPosition);
    }

    [Fact]
    public void A_language_chosen_in_the_waiting_room_relabels_the_room_setup_start_ready_and_voice_texts()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.Open(world, "Anna");
        var b = LobbyPlayer.Open(world, "Boris");
        a.CreateRoom();
        b.Join(a);
        world.RunUntil(() => a.Lobby.StartButtonText!.Value == a.Text("main_start") && b.Lobby.StartButtonText!.Value == b.Text("ready")
            && b.Lobby.VoiceHandler is not null && a.Lobby.VoiceHandler is not null, "the host's start and the guest's ready");
        var before = (a.Lobby.RoomSettingText!.Value, a.Lobby.StartButtonText!.Value, b.Lobby.StartButtonText!.Value, a.Lobby.VoiceStatusText!.Value);

        foreach (var player in new[] { a, b })
        {
            var texts = player.Client.Game.LocalizationManager;
            // Thai goes to English and any other language to Thai, so each game really changes
            // language, whichever it started in.
            player.Client.Do(() => texts.SetSystemLanguage(texts.CurrentLanguage == SystemLanguage.Thai ? SystemLanguage.English : SystemLanguage.Thai));
        }
        world.Run(1);

        var after = (a.Lobby.RoomSettingText.Value, a.Lobby.StartButtonText.Value, b.Lobby.StartButtonText.Value, a.Lobby.VoiceStatusText.Value);
        // The expected texts are looked up after the switch, so they are in the new language.
        Assert.Equal((a.Text("main_roomsetup"), a.Text("main_start"), b.Text("ready"), a.Client.Game.VoiceChatManager.StatusText), after);
        // Equality alone would also pass if neither the labels nor the look-ups had changed, so
        // these labels must differ from before as well.
        Assert.NotEqual(before.Item1, after.Item1);
        Assert.NotEqual(before.Item2, after.Item2);
        Assert.NotEqual(before.Item3, after.Item3);
    }
}
