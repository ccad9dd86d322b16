/*
 * Checks a signed-in guest's profile screen by clicking real UI objects and comparing what they
 * show with the account held by the back end. Each test creates its own named guest and its own
 * game at the main menu, while the back-end fixture is shared by the class. Both tests click the
 * header picture and then wait for the scene's setup to complete and the screen to be uncovered
 * before reading any panel. One test then follows the information page and its picture panel, the
 * other walks through the tabs.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine.UI;
using State = Zorvan.Client.Social.UserProfileScene.UserProfileSceneState;

namespace Zorvan.Client.Tests.Social;

/// <summary>The own profile screen, opened from the main menu's header picture and driven through the UI.</summary>
public sealed class UserProfileScreenTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void The_profile_shows_the_accounts_name_and_id_copies_the_shown_id_and_the_own_picture_opens_and_closes_its_panel()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = SocialJourneys.AtMainMenu(backend, device);
        var menu = game.Find<MainGameScene>()!;
        var ownPicture = menu.Header!.UserProfileSlot!;
        var account = game.Backend.Account!.User;
        Assert.Equal(account.AvatarUrl, ownPicture.UserData!.AvatarUrl);
        Assert.Equal(account.AvatarUrl, SocialJourneys.IconOf(ownPicture.ProfileImage!));

        game.Driver.Click(ownPicture.GameObject);
        // Finding the scene is not enough: its setup task must have completed and the screen must
        // be uncovered before the panels are read.
        game.RunUntil(() => game.Find<UserProfileScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The profile screen");
        var screen = game.Find<UserProfileScene>()!;
        var info = screen.InformationPanel!;
        Assert.Equal(State.Information, screen.CurrentState);
        Assert.Equal(1f, screen.InformationCanvasGroup!.Alpha);
        Assert.All(new[] { screen.StatisticsCanvasGroup, screen.PerformanceCanvasGroup, screen.TrophiesCanvasGroup }, g => Assert.Equal(0f, g!.Alpha));
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("main_profile"), screen.Header!.RoomName!.Value);
        Assert.Equal(account.Username, info.UsernameText!.Value);
        Assert.Equal(account.Id, info.UserIdText!.Value);
        Assert.Equal(account.Id, game.Backend.Session!.UserId);

        // The clipboard gets a different text first, so the later match can only come from the
        // copy button.
        game.Ui.Clipboard.SetText("something else");
        game.Click(info.CopyUserIdButton);
        game.Step();
        Assert.Equal(info.UserIdText.Value, game.Ui.Clipboard.GetText());

        var picturePanel = info.SelectProfileCanvasGroup!;
        Assert.Equal(0f, picturePanel.Alpha);
        game.Driver.Click(info.UserProfileButton!.GameObject);
        game.Step();
        Assert.Equal((1f, true), (picturePanel.Alpha, picturePanel.BlocksRaycasts));
        // The panel lists every available character, the current one marked and the rest locked.
        game.RunUntil(() => info.ProfileListBuild is { IsCompleted: true }, "The picture panel's list");
        var slots = info.SelectProfilePanel!.CharacterSlots;
        // Assert.Equal compares the sequences in order, so the slots must follow the enumeration
        // order of the character table, with characters that are not enabled left out.
        var enabled = game.Game.GameDataManager.MasterDataContainer.CharacterProtoTypes!.Where(c => c.Value.Available is { Enable: true }).Select(c => c.Key);
        Assert.Equal(enabled, slots.Select(s => s.CharacterId));
        // Single also fails when the current character has no slot or more than one.
        Assert.Equal(CharacterSelectState.Equipped, slots.Single(s => s.CharacterId == game.Game.SaveManager.CurrentCharacterId).State);
        Assert.All(slots.Where(s => s.CharacterId != game.Game.SaveManager.CurrentCharacterId), s => Assert.Equal(CharacterSelectState.Locked, s.State));
        Assert.True(slots.Single(s => s.CharacterId == game.Game.SaveManager.CurrentCharacterId).Toggle!.IsOn);
        // The same button closes the panel. Both alpha and raycast blocking must drop, since a
        // panel that is invisible but still blocking would swallow clicks meant for what lies
        // beneath.
        game.Driver.Click(info.UserProfileButton.GameObject);
        game.Step();
        Assert.Equal((0f, false), (picturePanel.Alpha, picturePanel.BlocksRaycasts));
        Assert.Equal(account.AvatarUrl, SocialJourneys.IconOf(info.UserProfileButton.ProfileImage!));
    }

    [Fact]
    public void A_tab_tap_shows_its_page_alone_and_a_tap_on_the_shown_tab_changes_nothing()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = SocialJourneys.AtMainMenu(backend, device);
        game.Driver.Click(game.Find<MainGameScene>()!.Header!.UserProfileSlot!.GameObject);
        game.RunUntil(() => game.Find<UserProfileScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The profile screen");
        var screen = game.Find<UserProfileScene>()!;
        var tabs = screen.ButtonGroup!;
        CanvasGroup[] pages = [screen.InformationCanvasGroup!, screen.StatisticsCanvasGroup!, screen.PerformanceCanvasGroup!, screen.TrophiesCanvasGroup!];
        // A local function, so each call reads the alphas afresh instead of keeping those from
        // before the tap.
        float[] Alphas() => [.. pages.Select(p => p.Alpha)];

        (Button Tab, State State, int Page)[] taps =
        [
            (tabs.InformationButton!, State.Information, 0),
            (tabs.TrophiesButton!, State.Trophies, 3),
            (tabs.TrophiesButton!, State.Trophies, 3),
            (tabs.StatisticsButton!, State.Statistics, 1),
            (tabs.PerformanceButton!, State.Performance, 2),
        ];
        // The first tap hits the tab already shown and the third repeats Trophies, so both cover a
        // tap that must change nothing.
        foreach (var (tab, state, page) in taps)
        {
            game.Click(tab);
            // Runs slightly past the transition, because a fade still under way would leave alphas
            // between 0 and 1 and fail the exact comparison.
            game.Run(ButtonGroupAnimation.TransitionDuration + 0.1);
            Assert.Equal(state, screen.CurrentState);
            // For page 3 the expected alphas are 0, 0, 0, 1, which proves both that the page is
            // shown and that the other three are hidden.
            Assert.Equal([.. Enumerable.Range(0, 4).Select(i => i == page ? 1f : 0f)], Alphas());
            Assert.Equal(tabs.SelectedSize, tab.GetComponent<Zorvan.Engine.UI.Image>()!.RectTransform.SizeDelta);
        }
    }
}
