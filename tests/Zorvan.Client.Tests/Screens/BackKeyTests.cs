/*
 * Drives the client through a test game and checks what one Escape press does on the main menu, on
 * the social screen, over popups and in a focused text field. Each test gets its game from
 * AtMainMenu and then goes on to the social screen, which has a back button. RunUntil waits for a
 * change that must come, while Run lets time pass before a test asserts that a change did not
 * come. The back end is a class fixture shared by the tests, but each test disposes its own game.
 */
using Zorvan.Client.Social;
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Screens;

/// <summary>Escape on the desktop: the open popup's close button first, else the screen's back button, else nothing.</summary>
public sealed class BackKeyTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Escape_on_a_sub_screen_goes_back_to_the_main_menu_and_on_the_main_menu_does_nothing()
    {
        using var game = AtMainMenu(out var menu);
        game.Driver.Key(UiKey.Escape);
        // No change is expected, so there is no condition to wait for; the pause gives a wrongly
        // started screen change time to show before the state is read.
        game.Run(1.5);
        Assert.Equal(State.MainGame, game.Screen);
        Assert.True(menu.IsAlive());

        game.Click(menu.SocialButton);
        game.RunUntil(() => game.Find<SocialScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The social screen");
        game.Driver.Key(UiKey.Escape);
        game.RunUntil(() => game.Screen == State.MainGame && game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "Back at the main menu");
        Assert.Null(game.Find<SocialScene>());
        // PreviousState shows that the navigator recorded the return as a change away from Social.
        Assert.Equal(State.Social, game.Game.SceneNavigator.PreviousState);
    }

    [Fact]
    public void Escape_with_a_popup_open_closes_only_the_popup()
    {
        using var game = AtMainMenu(out var menu);
        game.Click(menu.SocialButton);
        game.RunUntil(() => game.Find<SocialScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The social screen");
        var social = game.Find<SocialScene>()!;

        // The settings popup over a screen that has a back button.
        game.Click(social.Header!.SettingButton);
        game.RunUntil(() => game.Find<SettingUi>() is { } s && s.AudioSetting!.VolumeMap.Count == 4, "The settings popup");
        game.Step();
        game.Driver.Key(UiKey.Escape);
        game.RunUntil(() => game.Find<SettingUi>() is null, "The settings popup closing");
        game.Run(1.5);
        Assert.Equal(State.Social, game.Screen);
        // The screen object found before the popup opened must still be alive: a reloaded social
        // screen would also report State.Social, but would fail here.
        Assert.True(social.IsAlive());

        // A confirmation: Escape is its cancel, never its confirm.
        var answers = new List<string>();
        game.Game.NotifyManager.SetConfirmationMessage("Chat", "Leave?", () => answers.Add("confirm"), () => answers.Add("cancel"));
        game.RunUntil(() => game.Popup.IsOpen, "The confirmation");
        game.Run(0.3);
        game.Driver.Key(UiKey.Escape);
        game.RunUntil(() => !game.Popup.IsOpen, "The confirmation closing");
        game.Run(1.5);
        // Comparing the whole list catches a confirm, a missing answer and a cancel that ran
        // twice. The list is kept, so the next confirmation must add exactly one entry to it.
        Assert.Equal(["cancel"], answers);
        Assert.Equal(State.Social, game.Screen);

        // The opened panel takes the pointer too: its confirm button answers a click.
        game.Game.NotifyManager.SetConfirmationMessage("Chat", "Leave?", () => answers.Add("confirm"), () => answers.Add("cancel"));
        game.RunUntil(() => game.Popup.IsOpen, "The confirmation again");
        game.Run(0.3);
        game.Click(game.Popup.ConfirmButton);
        game.RunUntil(() => !game.Popup.IsOpen, "The confirmation answered");
        Assert.Equal(["cancel", "confirm"], answers);

        // A notice closes as a tap on it would, and the next Escape is the screen's back again.
        game.Game.NotifyManager.SetNotifyMessage("Shop", "Purchase Complete");
        game.RunUntil(() => game.Popup.IsOpen, "The notice");
        game.Run(0.3);
        game.Driver.Key(UiKey.Escape);
        game.RunUntil(() => !game.Popup.IsOpen, "The notice closing");
        game.Run(1.5);
        Assert.Equal(State.Social, game.Screen);
        game.Driver.Key(UiKey.Escape);
        game.RunUntil(() => game.Screen == State.MainGame, "Back at the main menu");
    }

    [Fact]
    public void Escape_while_typing_leaves_the_field_and_only_the_next_one_goes_back()
    {
        using var game = AtMainMenu(out var menu);
        game.Click(menu.SocialButton);
        game.RunUntil(() => game.Find<SocialScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The social screen");
        var social = game.Find<SocialScene>()!;
        game.Driver.Click(social.SocialButtonGroups.Single(t => t.State == SocialSceneState.FindFriend).GameObject);
        // The tab's content must be filled as well as its state changed, because the search field
        // inside it is used next.
        game.RunUntil(() => social.SocialPanel!.CurrentState == SocialSceneState.FindFriend && social.SocialPanel.Filling is { IsCompleted: true }, "The search tab");
        game.Run(0.5);
        var field = social.SocialPanel!.FindFriendInputField!;
        game.Driver.Click(field.GameObject);
        game.Step();
        Assert.True(field.IsFocused);

        game.Driver.Key(UiKey.Escape);
        // Focus and screen are both read after the pause: a key press handled twice would clear
        // the focus and also leave the screen.
        game.Run(1.5);
        Assert.False(field.IsFocused);
        Assert.Equal(State.Social, game.Screen);
        game.Driver.Key(UiKey.Escape);
        game.RunUntil(() => game.Screen == State.MainGame, "Back at the main menu");
    }

    /// <summary>
    /// Starts from a device whose guest already has a name and a character, so a tap on the title
    /// is enough to reach the main menu. The caller owns the returned game and must dispose it.
    /// </summary>
    private ScreenTestGame AtMainMenu(out MainGameScene menu)
    {
        var game = new ScreenTestGame(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        menu = game.Find<MainGameScene>()!;
        return game;
    }
}
