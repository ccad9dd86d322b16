/*
 * Breaks one template that a screen needs, opens that screen from the main menu and checks how the
 * player gets out again. Each case pairs a screen with the template to break and the log line
 * expected. The broken template must be registered before the click, because opening the screen is
 * what builds it. The test then waits for the failure popup, checks that no loading indicator
 * remains, and closes it to reach the main menu.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;

namespace Zorvan.Client.Tests.Social;

/// <summary>
/// The Social and profile screens reached from the main menu with a part of their start broken (a template a
/// start builds, swapped for one that cannot be built): the player is told instead of facing an endless loading bar.
/// </summary>
public sealed class ScreenStartFailureTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Theory]
    [InlineData("social", SocialPanel.RowAddress, "The Social screen could not start")]
    [InlineData("profile", CharacterSelectSlot.Address, "The profile screen could not start")]
    public void A_start_that_fails_is_logged_shows_fail_head_and_fail_and_closing_it_returns_to_the_main_menu(string screen, string brokenAddress, string logLine)
    {
        using var game = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var broken = Path.Combine(Path.GetTempPath(), "zorvan-broken-" + Guid.NewGuid().ToString("N") + ".json");
        // The JSON itself is well formed; it is the unknown component type that makes building
        // fail. The GUID in the file name keeps the two cases from sharing a file.
        File.WriteAllText(broken, """{ "root": { "name": "Broken", "rect": { "anchor": "stretch" }, "components": [ { "type": "NoSuchPart" } ] } }""");
        try
        {
            Zorvan.Engine.Templates.TemplateLibrary.Of(game.Host).Add(brokenAddress, broken);
            var menu = game.Find<MainGameScene>()!;
            // A delegate rather than a task, because the scene does not exist yet: each poll looks
            // it up again and gets null until it appears.
            Func<Task?> setup;
            if (screen == "social")
            {
                game.Click(menu.SocialButton);
                setup = () => game.Find<SocialScene>()?.Setup;
            }
            else
            {
                game.Driver.Click(menu.Header!.UserProfileSlot!.GameObject);
                setup = () => game.Find<UserProfileScene>()?.Setup;
            }
            game.RunUntil(() => setup() is { IsCompleted: true } && game.Popup.IsOpen && game.IsUncovered, "The failure popup");
            // Half a second more gives a loading bar that comes up late the chance to be caught by
            // the null checks below.
            game.Run(0.5);

            var texts = game.Game.LocalizationManager;
            Assert.Equal((texts.GetLocalization("fail_head"), texts.GetLocalization("fail")), (game.Popup.Title!.Value, game.Popup.Message!.Value));
            Assert.Null(game.Game.SceneNavigator.LoadingBar);
            Assert.Null(game.Game.SceneNavigator.SmallLoading);
            Assert.True(game.IsUncovered);
            Assert.Contains(game.LogSink.Entries, e => e.Message.StartsWith(logLine, StringComparison.Ordinal));

            game.Click(game.Popup.CloseButton);
            game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The main menu again");
            Assert.Equal(Zorvan.Client.Core.SceneNavigator.SceneState.MainGame, game.Screen);
        }
        finally
        {
            File.Delete(broken);
        }
    }
}
