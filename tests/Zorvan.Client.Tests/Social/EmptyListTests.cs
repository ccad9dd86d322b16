/*
 * Checks that the friend, leaderboard and room lists show a localized line when they have no rows
 * and hide it when they do. The friend and leaderboard tests drive games on the class's shared
 * back end, while the room test starts its own world. Each test takes a list between empty and
 * filled, waiting for the load to finish before it looks, because rows and line are only
 * meaningful then. AssertLine and AssertNoLine judge the result, and the remaining helpers
 * navigate, search and tap.
 */
using Microsoft.Extensions.DependencyInjection;
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Match;
using Zorvan.Client.Tests.Rooms;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine;
using ServerBoards = Zorvan.LocalServer.Social.LeaderboardService;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Tests.Social;

/// <summary>A list with no rows says so in one line in the player's language; rows take the line away.</summary>
public sealed class EmptyListTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void The_friend_lists_and_a_search_say_when_they_are_empty_and_not_when_they_have_rows()
    {
        using var a = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        using var b = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var aPanel = OpenSocial(a);
        var bPanel = OpenSocial(b);
        AssertLine(a, aPanel.EmptyText, "social_empty_friend");

        // The search tab says nothing before a search, and "nobody" after one that finds nobody.
        ShowTab(a, SocialSceneState.FindFriend);
        AssertNoLine(aPanel.EmptyText);
        Search(a, "nobody-by-this-name");
        Assert.Empty(aPanel.SocialUserProfiles);
        AssertLine(a, aPanel.EmptyText, "social_search_none");
        Search(a, b.Backend.UserData.Username!);
        Assert.Single(aPanel.SocialUserProfiles);
        AssertNoLine(aPanel.EmptyText);

        ShowTab(b, SocialSceneState.Request);
        AssertLine(b, bPanel.EmptyText, "social_empty_request");
        ShowTab(a, SocialSceneState.Sending);
        AssertLine(a, aPanel.EmptyText, "social_empty_sending");
        // One request from a gives a one sent row and b one received row, which the next two
        // checks rely on.
        a.Await(() => a.Backend.AddOrAcceptFriend(b.Backend.UserData.Id!));
        // The Sending list was loaded before the request existed. Going to Friend and back makes
        // it fill again; asking for the tab already shown could meet ShowTab's wait with the old
        // rows.
        ShowTab(a, SocialSceneState.Friend);
        ShowTab(a, SocialSceneState.Sending);
        Assert.Single(aPanel.SocialUserProfiles);
        AssertNoLine(aPanel.EmptyText);
        ShowTab(b, SocialSceneState.Friend);
        ShowTab(b, SocialSceneState.Request);
        Assert.Single(bPanel.SocialUserProfiles);
        AssertNoLine(bPanel.EmptyText);

        // The line follows a language change like every other text.
        ShowTab(b, SocialSceneState.Sending);
        var texts = b.Game.LocalizationManager;
        // Flips to a language that differs from the current one: Thai becomes English, and
        // anything else becomes Thai. AssertLine then looks the key up again, so a line still in
        // the old language fails.
        texts.SetSystemLanguage(texts.CurrentLanguage == SystemLanguage.Thai ? SystemLanguage.English : SystemLanguage.Thai);
        b.Step();
        AssertLine(b, bPanel.EmptyText, "social_empty_sending");
    }

    [Fact]
    public void The_leaderboard_popup_and_screen_say_when_a_board_is_empty_and_not_when_it_has_records()
    {
        var server = backend.Server.Services.GetRequiredService<ServerBoards>();
        // Only rank0001 gets a record, so rank0008, where the popup starts, stays empty and one
        // press of next reaches a board with a single row.
        server.Write("rank0001", "o1", "ann", 3);
        using var game = MailWindow.AtMainMenu(backend);
        game.Await(() => { game.Game.ShowLeaderboard(); return Task.CompletedTask; });
        LeaderboardUi? popup = null;
        // The pattern also assigns popup on each try, so once the wait ends it holds the component
        // whose setup has completed.
        game.RunUntil(() => (popup = game.Find<LeaderboardUi>()) is { Setup.IsCompleted: true }, "The leaderboard popup");
        game.Step();
        Assert.Equal("rank0008", popup!.Service.CurrentBoardId);
        AssertLine(game, popup.emptyText, "leaderboard_empty");

        game.Click(popup.nextButton);
        // Setup may still be the completed task of the previous board, so the board id is checked
        // with it.
        game.RunUntil(() => popup.Setup!.IsCompleted && popup.Service.CurrentBoardId == "rank0001", "The next board");
        Assert.Equal(1, popup.List!.ItemCount);
        AssertNoLine(popup.emptyText);
        game.Click(popup.backButton);
        game.Step();

        game.Click(game.Find<MainGameScene>()!.LeaderboardButton);
        game.RunUntil(() => game.Screen == State.Leaderboard && game.Find<LeaderboardScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The leaderboard screen");
        var screen = game.Find<LeaderboardScene>()!;
        AssertLine(game, screen.emptyText, "leaderboard_empty");
        // The second tab stands for rank0001, the board written to at the start, so it must list
        // one record.
        game.Driver.Click(screen.Tabs[1].GameObject);
        game.RunUntil(() => screen.Setup!.IsCompleted && screen.currentSelectedLeaderboardKey == "rank0001" && game.Game.SceneNavigator.SmallLoading is null, "The board with a record");
        Assert.Equal(1, screen.List!.ItemCount);
        AssertNoLine(screen.emptyText);
    }

    [Fact]
    public void The_room_list_says_when_no_room_is_open_and_not_when_one_is()
    {
        using var world = MatchWorld.Start();
        var vera = RoomListPlayer.Open(world, "Vera");
        vera.SettleList();
        Assert.Empty(vera.Rows);
        // The text object is fetched once and reused after the refresh and the search, so the
        // checks follow one line being hidden and shown again.
        var line = vera.Screen.MatchPanel!.EmptyText;
        Assert.True(line!.GameObject.ActiveInHierarchy);
        Assert.Equal(vera.Client.Game.LocalizationManager.GetLocalization(MatchPanel.EmptyKey), line.Value);
        Assert.NotEqual(MatchPanel.EmptyKey, line.Value);

        ScriptedRooms.Open(world, "Ann", "Sprint");
        vera.Tap(vera.Screen.RefreshPanelButton);
        world.RunUntil(() => vera.Rows.Count == 1 && vera.Screen.RunningLoad.IsCompleted, "The room listed");
        Assert.False(line.GameObject.ActiveInHierarchy);

        // A room is still open here; the rows are empty because no room matches the search, and
        // the line must show for that case too.
        vera.Search("no such room");
        Assert.Empty(vera.Rows);
        Assert.True(line.GameObject.ActiveInHierarchy);
    }

    private static void AssertLine(ScreenTestGame game, UiText? line, string key)
    {
        Assert.NotNull(line);
        Assert.True(line.GameObject.ActiveInHierarchy, "The empty line of " + key + " is hidden.");
        var text = game.Game.LocalizationManager.GetLocalization(key);
        // If the lookup hands back the key itself, the player would see a raw key, and comparing
        // the line with that result alone would still pass.
        Assert.NotEqual(key, text);
        Assert.Equal(text, line.Value);
    }

    /// <summary>
    /// The line must exist even while hidden: a null reference throws here instead of counting as
    /// no line.
    /// </summary>
    private static void AssertNoLine(UiText? line) => Assert.False(line!.GameObject.ActiveInHierarchy);

    private static SocialPanel OpenSocial(ScreenTestGame game)
    {
        game.Click(game.Find<MainGameScene>()!.SocialButton);
        game.RunUntil(() => game.Find<SocialScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The Social screen");
        // The screen's own setup and the first filling of its list are awaited separately, so the
        // panel is returned with its rows already decided.
        game.RunUntil(() => Settled(game), "The first list");
        return game.Find<SocialScene>()!.SocialPanel!;
    }

    /// <summary>
    /// A null Filling counts as not settled, so a list that has not begun to load is never mistaken
    /// for an empty one.
    /// </summary>
    private static bool Settled(ScreenTestGame game) =>
        game.Find<SocialScene>()!.SocialPanel!.Filling is { IsCompleted: true } && game.Game.SceneNavigator.SmallLoading is null;

    private static void ShowTab(ScreenTestGame game, SocialSceneState state)
    {
        var screen = game.Find<SocialScene>()!;
        Tap(game, screen.SocialButtonGroups.Single(t => t.State == state).GameObject);
        game.RunUntil(() => screen.SocialPanel!.CurrentState == state && Settled(game), "The " + state + " list");
    }

    private static void Search(ScreenTestGame game, string username)
    {
        var panel = game.Find<SocialScene>()!.SocialPanel!;
        var field = panel.FindFriendInputField!;
        // A test can have two games alive at once, so this game's host is made current before its
        // field is touched.
        game.Host.MakeCurrent();
        // Cleared first, or a second search would add to the old text, giving nobody-by-this-name
        // followed by the new name.
        field.SetTextWithoutNotify(string.Empty);
        Tap(game, field.GameObject);
        game.Driver.Type(username);
        // The previous search has left a completed task, so Settled alone could pass at once with
        // the old rows. Requiring a different task object ties the wait to this tap.
        var before = panel.Filling;
        Tap(game, panel.FindFriendSearchButton!.GameObject);
        game.RunUntil(() => !ReferenceEquals(before, panel.Filling) && Settled(game), "The search for " + username);
    }

    // A toast slides over the top of the screen and takes taps while it shows: a player waits for it to go.
    private static void Tap(ScreenTestGame game, GameObject target)
    {
        // A null Group passes as well, so when no toast has been shown there is nothing to wait
        // for.
        game.RunUntil(() => game.Game.NotifyManager.SmallPopup!.Group is not { BlocksRaycasts: true }, "The toast gone");
        game.Host.MakeCurrent();
        game.Driver.Click(target);
    }
}
