/*
 * Opens the developer console the way a user does and checks its layout and its leaderboard
 * switch. OpenConsole clicks from the main menu through the settings popup to the console, so the
 * game must be at the main menu when it is called.
 */
using System.Numerics;
using Zorvan.Client.Cheat;
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Social;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The developer console as a developer reaches it: from the main menu's settings popup, once signed in.</summary>
public sealed class DeveloperConsoleTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void The_open_console_fits_every_screen_shape_over_the_settings_popup()
    {
        using var game = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var console = OpenConsole(game);
        var problems = new List<string>();
        // The open console is laid out again for each shape without being reopened. Problems are
        // collected with their shape in front, such as "2400x1080: ", so one run reports all three
        // shapes.
        foreach (var shape in new[] { new Vector2(1280, 720), new Vector2(1920, 1080), new Vector2(2400, 1080) })
        {
            game.Ui.ScreenSize = shape;
            game.Step();
            game.Ui.UpdateLayout(shape);
            problems.AddRange(UiLayoutCheck.Check(game.Ui, (RectTransform)console.Transform).Select(p => $"{shape.X}x{shape.Y}: {p}"));
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void The_consoles_leaderboard_switch_opens_the_popup_over_the_main_menu_and_leaves_with_the_settings()
    {
        using var game = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var console = OpenConsole(game);

        game.Click(console.leaderboardButton);
        LeaderboardUi? popup = null;
        game.RunUntil(() => (popup = game.Find<LeaderboardUi>()) is { Setup.IsCompleted: true }, "The leaderboard popup");

        // The leaderboard is a popup, so the screen state must not change, while both the settings
        // popup and the console panel beneath it must be gone.
        Assert.Equal(SceneNavigator.SceneState.MainGame, game.Screen);
        Assert.Null(game.Find<SettingUi>());
        Assert.False(console.cheatPanel!.ActiveSelf);
        Assert.Equal(game.Game.LocalizationManager.GetLocalization(popup!.Service.CurrentBoardId!), popup.rankText!.Value);
    }

    /// <summary>Opens the settings popup from the main menu's header and the console from its button.</summary>
    internal static CheatManager OpenConsole(ScreenTestGame game)
    {
        var menu = game.Find<MainGameScene>()!;
        // The console belongs to the game, not to the settings popup, so it can be fetched before
        // the popup opens and still be inspected after the popup has gone.
        var console = game.Game.CheatManager!;
        game.Click(menu.Header!.SettingButton);
        SettingUi? setting = null;
        // The popup may exist before its console button is shown, so the wait covers both; a click
        // on a hidden button would not open the console.
        game.RunUntil(() => (setting = game.Find<SettingUi>()) is not null && setting.CheatButton!.GameObject.ActiveInHierarchy, "The settings popup with its console button");
        game.Click(setting!.CheatButton);
        game.RunUntil(() => console.cheatPanel!.ActiveInHierarchy, "The cheat console");
        return console;
    }
}
