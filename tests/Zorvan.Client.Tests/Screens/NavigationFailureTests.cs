/*
 * Makes the inventory scene impossible to build and taps the button that leads to it. The
 * navigator has to undo the attempt: screen, active scene and previous state stay as they were, no
 * half-built scene is left loaded, and the failure popup appears. The test then closes the popup
 * and opens the social screen, which shows that navigation was not left stuck.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Templates;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Screens;

/// <summary>A screen that cannot be shown leaves the player on the one they were on, with the failure popup.</summary>
public sealed class NavigationFailureTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void A_hub_button_whose_screen_fails_to_build_shows_the_failure_popup_and_keeps_the_working_main_menu()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        var menu = game.Find<MainGameScene>()!;
        // The scene is registered under the state's own name, so the navigator finds this source
        // when the bag button is tapped. It throws only when the scene is built, so the menu
        // already on screen is not disturbed.
        game.Host.Scenes.Register(State.Inventory.ToString(),
            new DelegateSceneSource(_ => throw new TemplateException("inventory.json", "Inventory/Grid.components[0]", "names unknown component type 'Grid'")));

        game.Click(menu.BagButton);
        game.RunUntil(() => game.Popup.IsOpen && game.IsUncovered, "The failure popup");

        Assert.Equal(State.MainGame, game.Screen);
        Assert.Equal("MainGame", game.ActiveScene);
        // The player came here from the title, and the failed attempt must not be recorded as a
        // step in between.
        Assert.Equal(State.Title, game.Game.SceneNavigator.PreviousState);
        Assert.True(menu.IsAlive() && menu.IsReady);
        Assert.Null(game.Game.SceneNavigator.LoadingBar);
        Assert.Equal("<color=red>" + game.Game.LocalizationManager.GetLocalization("fail_head") + "</color>", game.Popup.Title!.Value);
        // The file's name may stand in the log message or in the logged exception; either is
        // enough to trace the broken template.
        Assert.Contains(game.LogSink.Entries, e => e.Message.Contains("inventory.json", StringComparison.Ordinal) || (e.Exception?.Message.Contains("inventory.json", StringComparison.Ordinal) ?? false));
        Assert.DoesNotContain(game.Host.Scenes.LoadedScenes, s => s.Name == State.Inventory.ToString());

        // A tap beside the panel closes the popup and the menu still answers.
        game.Host.MakeCurrent();
        // Eight pixels from the left edge at half height lies beside the panel, so the tap reaches
        // what is behind it.
        game.Driver.Tap(new System.Numerics.Vector2(8, game.Ui.ScreenSize.Y / 2));
        game.RunUntil(() => !game.Popup.IsOpen, "The popup closed");
        // A different, working screen is chosen, since the inventory would fail again.
        game.Click(menu.SocialButton);
        game.RunUntil(() => game.Screen == State.Social && game.IsUncovered, "The social screen");
    }
}
