/*
 * Follows a returning player from the title to the main menu and back out again.
 * NamedGuestWithCharacter first plays through sign-up in a game of its own and returns the device
 * folder; a second game on that folder then skips the login panel when the title is tapped. The
 * tests cover a failed start, the character preview, logging out and deleting the account. The
 * ways out are checked by waiting for a settled title scene and then finding no account.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The main menu reached by a returning player against the local back end.</summary>
public sealed class MainMenuTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// A menu that fails halfway must not look usable: it stays not ready, its header has no
    /// currency panels, and the only way on is the popup's close button, which signs the player
    /// out.
    /// </summary>
    [Fact]
    public void A_failing_start_shows_fail_head_and_fail_sets_nothing_up_and_closing_it_signs_out_back_to_Title()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        var title = game.StartAtTitle();
        game.TapTitle();
        // This waits for the screen change only, not for a ready menu, so that the failing path
        // can be set before the menu reads the mailbox.
        game.RunUntil(() => game.Screen == State.MainGame, "The change to the main menu");
        // The title screen's reads are done; the main menu's own mailbox read fails.
        game.Http.FailPath = "/v2/storage/Mails";
        game.RunUntil(() => game.Popup.IsOpen && game.IsUncovered, "The failure popup");

        var texts = game.Game.LocalizationManager;
        var menu = game.Find<MainGameScene>()!;
        Assert.Equal(texts.GetLocalization("fail_head"), game.Popup.Title!.Value);
        Assert.Equal(texts.GetLocalization("fail"), game.Popup.Message!.Value);
        Assert.False(menu.IsReady);
        Assert.Empty(menu.Header!.CurrencyPanelData);
        // The loading bar must be gone too, or it would cover the popup the player has to close.
        Assert.Null(game.Game.SceneNavigator.LoadingBar);
        Assert.Contains(game.LogSink.Entries, e => e.Message.StartsWith("The main menu could not start", StringComparison.Ordinal));

        // Requests work again before the popup is closed, so what follows tests the sign-out and
        // not a second failure.
        game.Http.FailPath = null;
        game.Click(game.Popup.CloseButton);
        game.RunUntil(() => game.ActiveScene == "Title" && game.Find<TitleScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "Title after the sign-out");
        Assert.Null(game.Backend.Account);
        // The stored token may be null or empty after the sign-out; both count as cleared.
        Assert.Empty(game.Backend.DeviceStore!.AuthToken ?? string.Empty);
        Assert.Empty(game.Game.SaveManager.CurrentCharacterId);

        // The tap now finds no session and offers the login panel.
        game.TapTitle();
        game.RunUntil(() => game.Title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
    }

    [Fact]
    public void The_your_character_panel_shows_the_character_swaying_in_a_picture_of_its_own()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        var preview = game.Find<CharacterPreviewWidget>();
        // The widget is looked up anew on each pass because it, or its character, may appear only
        // some frames after the menu is ready.
        game.RunUntil(() => (preview = game.Find<CharacterPreviewWidget>()) is { Character: not null }, "The previewed character");

        var image = preview!.GetComponent<Zorvan.Engine.UI.RenderTextureImage>()!;
        // The image must show the very texture the widget owns; an equal-looking one would not
        // receive what the preview camera draws.
        Assert.Same(preview.Texture, image.Texture);
        Assert.True(image.IsActiveAndEnabled);
        Assert.True(preview.PreviewCamera!.IsActiveAndEnabled);
        // The rotation is taken before half a second of frames and compared after, so a character
        // that stands still fails.
        var turned = preview.Character!.Transform.Rotation;
        game.Run(0.5);
        Assert.NotEqual(turned, preview.Character.Transform.Rotation);
    }

    [Fact]
    public void The_settings_popup_on_the_main_menu_shows_the_account_tab_and_its_logout_returns_to_Title()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        var menu = game.Find<MainGameScene>()!;

        game.Click(menu.Header!.SettingButton);
        SettingUi? setting = null;
        // The predicate assigns the popup as it finds it. Four entries in the volume map show that
        // its audio part has been filled in, not just that the object exists.
        game.RunUntil(() => (setting = game.Find<SettingUi>()) is not null && setting.AudioSetting!.VolumeMap.Count == 4, "The settings popup");
        game.Step();
        Assert.True(setting!.AccountSection!.ActiveSelf);
        Assert.True(setting.AccountSetting!.LogoutButton!.Interactable);
        Assert.False(setting.AccountSetting.LinkIos!.Interactable);

        game.Driver.Click(setting.AccountSection);
        game.Step();
        game.Click(setting.AccountSetting.LogoutButton);
        game.RunUntil(() => game.ActiveScene == "Title" && game.IsUncovered && game.Find<TitleScene>() is { Setup.IsCompleted: true }, "Title after the logout");
        // The popup must be destroyed by the change of scene, not carried over to the title.
        Assert.False(setting.IsAlive());
        Assert.Null(game.Backend.Account);
    }

    /// <summary>
    /// Opening the confirmation changes nothing yet: the settings popup is still alive until the
    /// question is accepted. Only then do the popup, the account and the main menu go.
    /// </summary>
    [Fact]
    public void Deleting_the_account_asks_first_then_closes_the_popup_deletes_the_account_and_shows_Title()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        // The id is kept now because the session is replaced by the later guest sign-in, and the
        // two ids are compared at the end.
        var userId = game.Backend.Session!.UserId;
        game.Click(game.Find<MainGameScene>()!.Header!.SettingButton);
        SettingUi? setting = null;
        game.RunUntil(() => (setting = game.Find<SettingUi>()) is not null && setting.AudioSetting!.VolumeMap.Count == 4, "The settings popup");
        game.Step();
        game.Driver.Click(setting!.AccountSection!);
        game.Step();

        game.Click(setting.AccountSetting!.TerminateButton);
        // Full opacity means the confirmation has finished fading in, so it is accepted in its
        // settled state.
        game.RunUntil(() => game.Popup.IsOpen && game.Popup.ContentGroup!.Alpha == 1f, "The confirmation");
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("setting_terminate"), game.Popup.Title!.Value);
        Assert.True(setting.IsAlive());

        // The popup's own accept: in this headless tree its backdrop, not its button, answers a tap at the button's centre.
        game.Popup.Accept();
        game.RunUntil(() => game.ActiveScene == "Title" && game.IsUncovered && game.Find<TitleScene>() is { Setup.IsCompleted: true }, "Title after the deletion");
        Assert.False(setting.IsAlive());
        Assert.Null(game.Backend.Account);

        // The device's next guest sign-in makes a brand-new account: the old one is gone.
        game.TapTitle();
        game.RunUntil(() => game.Title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        game.Click(game.Title.LoginGroup!.GuestButton);
        ScreenJourneys.OpenedNamePopup(game, game.Title);
        // Created is true only when the sign-in made a new account. Had the deletion merely signed
        // the player out, the same device would have got its old account and old id back.
        Assert.True(game.Backend.Session!.Created);
        Assert.NotEqual(userId, game.Backend.Session.UserId);
    }
}
