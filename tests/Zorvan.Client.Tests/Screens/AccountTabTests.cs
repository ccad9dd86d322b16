using Zorvan.Client.Tests.Backend;

namespace Zorvan.Client.Tests.Screens;

/// <summary>
/// The settings popup's account tab on the main menu, tapped as a player would, against the local back end and its
/// identity stand-in: a guest links Google (the device sign-in goes), adds and removes Facebook, and can never unlink
/// the account's last sign-in.
/// </summary>
public sealed class AccountTabTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>Opens the settings popup from the ready main menu and shows its account tab.</summary>
    private static AccountSetting OpenAccountTab(ScreenTestGame game)
    {
        game.Click(game.Find<MainGameScene>()!.Header!.SettingButton);
        SettingUi? setting = null;
        game.RunUntil(() => (setting = game.Find<SettingUi>()) is not null && setting.AudioSetting!.VolumeMap.Count == 4, "The settings popup");
        game.Step();
        game.Driver.Click(setting!.AccountSection!);
        game.Step();
        return setting.AccountSetting!;
    }

    [Fact]
    public void A_guest_links_google_then_facebook_unlinks_facebook_and_the_last_sign_in_stays_linked()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        var prompt = new ScriptedPrompt("linker-" + Guid.NewGuid().ToString("N")[..8]);
        game.Backend.IdentityPrompt = prompt;
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        var tab = OpenAccountTab(game);
        Assert.True(game.Backend.IsGuest);

        // A guest's first link: Google in, the device sign-in out, and Google is then the one sign-in left.
        Tap(game, tab.LinkGoogle!, () => tab.GoogleButtonText!.Value == "Unlink with Google");
        var account = ServerAccount(game);
        Assert.False(string.IsNullOrEmpty(account.User.GoogleId));
        Assert.Empty(account.Devices ?? []);
        Assert.False(tab.LinkGoogle!.Interactable);
        Assert.True(tab.LinkFacebook!.Interactable);

        // The locked button is no way round the rule: its action, run anyway, is refused and unlinks nothing.
        game.Click(tab.LinkGoogle);
        game.Run(0.5);
        game.Host.MakeCurrent();
        game.Await(() => game.Host.RunInContext(tab.GoogleClicked));
        Assert.Contains(game.LogSink.Entries, e => e.Message.StartsWith("Linking failed", StringComparison.Ordinal));
        Assert.False(string.IsNullOrEmpty(ServerAccount(game).User.GoogleId));
        Assert.Equal("Unlink with Google", tab.GoogleButtonText!.Value);
        Assert.Null(game.Game.SceneNavigator.SmallLoading);

        // Facebook as a second sign-in: both may be unlinked now.
        Tap(game, tab.LinkFacebook, () => tab.FacebookButtonText!.Value == "Unlink with Facebook");
        Assert.False(string.IsNullOrEmpty(ServerAccount(game).User.FacebookId));
        Assert.True(tab.LinkGoogle.Interactable);
        Assert.True(tab.LinkFacebook.Interactable);

        // Unlinking Facebook leaves Google alone again, locked.
        Tap(game, tab.LinkFacebook, () => tab.FacebookButtonText!.Value == "Link with Facebook");
        account = ServerAccount(game);
        Assert.True(string.IsNullOrEmpty(account.User.FacebookId));
        Assert.False(string.IsNullOrEmpty(account.User.GoogleId));
        Assert.False(tab.LinkGoogle.Interactable);
        Assert.True(tab.LinkFacebook.Interactable);
        Assert.Equal(2, prompt.Asked);
    }

    [Fact]
    public void Linking_google_asks_the_games_own_identity_prompt_Cancel_keeps_the_guest_and_OK_links()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        var prompt = Assert.IsType<IdentityPromptDialog>(game.Backend.IdentityPrompt);
        var tab = OpenAccountTab(game);
        var setting = game.Find<SettingUi>();

        // Cancel: nothing is linked, no error is shown, the settings stay open.
        game.Click(tab.LinkGoogle);
        game.RunUntil(() => prompt.IsOpen && prompt.panel!.ActiveInHierarchy, "The identity prompt over the settings");
        game.Click(prompt.cancelButton);
        game.RunUntil(() => !prompt.IsOpen && game.Game.SceneNavigator.SmallLoading is null, "The cancelled prompt");
        game.Run(0.5);
        Assert.True(game.Backend.IsGuest);
        Assert.True(string.IsNullOrEmpty(ServerAccount(game).User.GoogleId));
        Assert.False(game.Popup.IsOpen);
        Assert.Same(setting, game.Find<SettingUi>());

        // OK with a name links that Google identity.
        game.Click(tab.LinkGoogle);
        game.RunUntil(() => prompt.IsOpen && prompt.panel!.ActiveInHierarchy, "The identity prompt again");
        game.Driver.Click(prompt.nameInput!.GameObject);
        game.Driver.Type("linker-" + Guid.NewGuid().ToString("N")[..8]);
        game.Click(prompt.okButton);
        game.RunUntil(() => tab.GoogleButtonText!.Value == "Unlink with Google" && game.Game.SceneNavigator.SmallLoading is null, "The linked account tab");
        Assert.False(string.IsNullOrEmpty(ServerAccount(game).User.GoogleId));
        Assert.False(game.Popup.IsOpen);
    }

    private static void Tap(ScreenTestGame game, Zorvan.Engine.UI.Button button, Func<bool> settled)
    {
        game.Click(button);
        game.RunUntil(() => settled() && game.Game.SceneNavigator.SmallLoading is null, "The account tab after " + button.GameObject.Name);
    }

    private static Nakama.IApiAccount ServerAccount(ScreenTestGame game) =>
        game.Await(() => game.Backend.Client!.GetAccountAsync(game.Backend.Session!));
}
