using Zorvan.Client.Tests.Backend;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The player's common ways through the title screen, shared by the screen tests.</summary>
internal static class ScreenJourneys
{
    /// <summary>A device whose guest account has a name and the first character, ready for a returning start.</summary>
    public static string NamedGuestWithCharacter(LocalBackend backend)
    {
        var device = TestGame.NewDeviceFolder();
        using var game = new ScreenTestGame(backend, device);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        SignInAsNewGuestAndConfirm(game, "racer" + Guid.NewGuid().ToString("N")[..8]);
        CreateFirstCharacter(game);
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The main menu after the create");
        return device;
    }

    /// <summary>Steps until the first-character screen is uncovered with its first selection shown.</summary>
    public static SelectCharacterScene SettledFirstCharacterScreen(ScreenTestGame game)
    {
        game.RunUntil(() => game.ActiveScene == "SelectCharacter" && game.Find<SelectCharacterScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The first-character screen");
        var screen = game.Find<SelectCharacterScene>()!;
        game.RunUntil(() => screen.Selection is { IsCompleted: true } && game.Game.SceneNavigator.SmallLoading is null, "The first selection");
        return screen;
    }

    /// <summary>Once the first-character screen has settled, a tap on its create button.</summary>
    public static void CreateFirstCharacter(ScreenTestGame game) => game.Click(SettledFirstCharacterScreen(game).CreateCharacterButton);

    public static void SignInAsNewGuestAndConfirm(ScreenTestGame game, string name) => TypeAndConfirm(game, SignInAsNewGuest(game), name);

    /// <summary>A tap on the login panel's guest button; returns the name popup once it has opened.</summary>
    public static InputUsernameAndDisplayName SignInAsNewGuest(ScreenTestGame game)
    {
        var title = game.Title;
        game.Click(title.LoginGroup!.GuestButton);
        return OpenedNamePopup(game, title);
    }

    public static InputUsernameAndDisplayName OpenedNamePopup(ScreenTestGame game, TitleScene title)
    {
        var popup = title.InputUserNamePanel!;
        game.RunUntil(() => popup.IsOpen && popup.PanelCanvasGroup!.Alpha == 1f && game.Game.SceneNavigator.SmallLoading is null, "The open name popup");
        return popup;
    }

    public static void TypeAndConfirm(ScreenTestGame game, InputUsernameAndDisplayName popup, string name)
    {
        var field = popup.UsernameInput!;
        field.SetTextWithoutNotify(string.Empty);
        game.Driver.Click(field.GameObject);
        game.Driver.Type(name);
        Assert.Equal(name, field.Value);
        game.Click(popup.ConfirmButton);
        game.Step();
    }
}
