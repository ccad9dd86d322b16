/*
 * Checks a locked character on the character screen when the server refuses the unlock, and when
 * the settings do not offer one. Both tests share a back end with developer mode off, select
 * cha0002 by its slot, and read the panel's button, tabs and slot state.
 */
using Zorvan.Client.Tests.Backend;
using static Zorvan.Client.Tests.Items.CharacterScreenJourneys;
using static Zorvan.Client.Tests.Items.ItemScreenJourneys;

namespace Zorvan.Client.Tests.Items;

/// <summary>A back end that refuses the developer calls, as a production one does.</summary>
public sealed class BackendWithoutDeveloperMode : IAsyncLifetime
{
    /// <summary>
    /// Set while the fixture is constructed, so the mode is already off when InitializeAsync starts
    /// the back end.
    /// </summary>
    public LocalBackend Backend { get; } = new() { DeveloperMode = false };

    public Task InitializeAsync() => Backend.InitializeAsync();

    public Task DisposeAsync() => Backend.DisposeAsync();
}

/// <summary>A character the player does not own, where no unlock is offered or the server refuses it.</summary>
public sealed class LockedCharacterTests(BackendWithoutDeveloperMode fixture) : IClassFixture<BackendWithoutDeveloperMode>
{
    [Fact]
    public void An_unlock_the_server_refuses_shows_the_error_popup_and_the_character_stays_locked()
    {
        using var game = AtMainMenu(fixture.Backend);
        var scene = OpenCharacterScreen(game);
        var panel = scene.CharacterPanel!;
        SelectCharacter(game, scene, "cha0002");
        Assert.Equal("unlock", panel.ActionLabelKey);

        // The unlock is offered here, so the press does reach the server and the refusal comes
        // from there.
        PressAction(game, scene, "The refused unlock");
        Assert.True(game.Popup.IsOpen);
        Assert.Contains(game.Game.LocalizationManager.GetLocalization("fail_head"), game.Popup.Title!.Value, StringComparison.Ordinal);
        Assert.False(game.Game.SaveManager.IsCharacterUnlocked("cha0002"));
        Assert.DoesNotContain("cha0002", ServerRecord(game).Characters!.Keys);
        // Popup, save, server record and slot are checked separately, since a slot could change
        // although nothing was unlocked.
        Assert.Equal(CharacterSelectState.Locked, panel.SelectCharacterPanel!.CharacterSlots.Single(s => s.CharacterId == "cha0002").State);
        Assert.Equal("unlock", panel.ActionLabelKey);
        // The notice of an added character never came.
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Message.StartsWith("add_character", StringComparison.Ordinal));
    }

    [Fact]
    public void Where_the_build_offers_no_unlock_a_locked_character_is_only_looked_at()
    {
        using var game = AtMainMenu(fixture.Backend, settings: new GameSettings { DeveloperCharacterUnlock = false });
        var scene = OpenCharacterScreen(game);
        var panel = scene.CharacterPanel!;
        Assert.False(scene.IsUnlockOffered);
        SelectCharacter(game, scene, "cha0002");
        // Looking is still allowed: the avatar and the name follow the locked character.
        Assert.Equal("cha0002", scene.AvatarModelDisplayController!.AvatarController!.CharacterId);
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("cha0002"), panel.StatusRightPanel!.CharacterNameText!.Value);
        Assert.False(panel.IsActionButtonShown);
        Assert.False(panel.MainTabGroup!.Tabs[1].Toggle!.Interactable);

        // Back on an owned character the button follows ownership again.
        SelectCharacter(game, scene, "cha0001");
        // The button is hidden for both characters, so the second tab is what tells them apart:
        // off when locked, on when owned.
        Assert.False(panel.IsActionButtonShown);
        Assert.True(panel.MainTabGroup.Tabs[1].Toggle!.Interactable);
    }
}
