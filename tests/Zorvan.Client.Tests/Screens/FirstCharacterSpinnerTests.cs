using Zorvan.Client.Tests.Backend;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The first character's creation hands over a main menu the player can use.</summary>
public sealed class FirstCharacterSpinnerTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void After_the_first_character_is_made_no_spinner_stays_over_the_main_menu()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        ScreenJourneys.SignInAsNewGuestAndConfirm(game, "racer" + Guid.NewGuid().ToString("N")[..8]);
        var screen = ScreenJourneys.SettledFirstCharacterScreen(game);

        game.Click(screen.CreateCharacterButton);
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The main menu after the create");
        // The chat bar joins its channel behind the spinner as the menu opens; once that is done nothing holds it.
        game.RunUntil(() => game.Game.NakamaChatManager.GetChannelByRoomName("World") is not null, "The chat bar's channel");
        game.RunUntil(() => game.Game.SceneNavigator.SmallLoadingHolderCount == 0 && game.Game.SceneNavigator.SmallLoading is null, "A menu free of the spinner");
    }
}
