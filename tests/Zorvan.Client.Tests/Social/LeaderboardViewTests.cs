/*
 * Tests the leaderboard popup, the full leaderboard screen and single rows as a player sees them,
 * with scores written straight into the local server's boards. Every test starts its own game as a
 * new guest through MailWindow.AtMainMenu and steps frames with RunUntil until a Setup or fill
 * task has completed before it asserts. The backend fixture is shared by the whole class, so
 * written scores outlive a test. The popup test writes only to rank0008 and the screen test only
 * to rank0009, which keeps their row counts exact in whichever order they run.
 */
using Microsoft.Extensions.DependencyInjection;
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using ServerBoards = Zorvan.LocalServer.Social.LeaderboardService;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Social;

/// <summary>The leaderboard popup, screen and rows on the main menu against the local back end's boards.</summary>
public sealed class LeaderboardViewTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// The popup opens on rank0008 and moves through rank0001, rank0009, rank0002 and rank0010
    /// before it wraps; rank0003 is not among the stops. Rows come lowest score first, so the
    /// fourth racer's 900 takes first place.
    /// </summary>
    [Fact]
    public void The_popup_steps_through_the_enabled_boards_past_rank0003_and_wraps_with_titles_ranks_and_times()
    {
        var server = backend.Server.Services.GetRequiredService<ServerBoards>();
        // Four racers on the first time board: 61 s, 61.5 s, 62 s and 900 hundredths of a millisecond for the fourth.
        foreach (var (owner, name, score) in new[] { ("o1", "ann", 6_100_000L), ("o2", "<b>bo</b>", 6_150_000L), ("o3", "cid", 6_200_000L), ("o4", "dee", 900L) })
            server.Write("rank0008", owner, name, score);
        using var game = MailWindow.AtMainMenu(backend);
        // The lambda returns a finished task, so Await covers only the call that starts the popup.
        // The wait for the window and its Setup is the RunUntil below.
        game.Await(() => { game.Game.ShowLeaderboard(); return Task.CompletedTask; });
        LeaderboardUi? popup = null;
        game.RunUntil(() => (popup = game.Find<LeaderboardUi>()) is { Setup.IsCompleted: true }, "The leaderboard popup");
        game.Step();
        var texts = game.Game.LocalizationManager;

        Assert.Equal(("rank0008", texts.GetLocalization("rank0008"), texts.GetLocalization("rank0008_des")),
            (popup!.Service.CurrentBoardId, popup.rankText!.Value, popup.descriptionText!.Value));
        var rows = Rows(popup.List!);
        // Each row fills through its own task, so texts and styles are read only once every
        // Filling has ended.
        game.RunUntil(() => rows.All(r => r.Filling.IsCompleted), "The rows' fill");
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.rankNumber!.Value));
        Assert.Equal(["st", "nd", "rd", "th"], rows.Select(r => r.ordinalNumber!.Value));
        // Scores count hundredths of a millisecond and show as minutes, seconds and milliseconds:
        // 900 is 9 ms, and 6,150,000 is 61,500 ms, so 01:01:500.
        Assert.Equal(["00:00:009", "01:01:000", "01:01:500", "01:02:000"], rows.Select(r => r.score!.Value));
        Assert.Equal(["headRank_1st", "headRank_2nd", "headRank_3rd", "headRank"], rows.Select(r => r.Style!.HeadRankPath));
        Assert.Equal(ColorUtil.TryParseHexColor("#d5641b"), rows[0].rankNumber!.UnderlayColor);
        Assert.Equal(ColorUtil.TryParseHexColor("#4E5BDD"), rows[3].rankNumber!.OutlineColor);
        // This racer's name holds markup, which the row must show escaped, as plain characters and
        // not as bold text.
        Assert.Equal(Zorvan.Engine.Text.RichText.Escape("<b>bo</b>"), rows.Single(r => r.Record!.NakamaId == "o2").playerName!.Value);

        // Six steps over five boards: the fifth returns to rank0008 and the sixth shows that the
        // round goes on to rank0001.
        var seen = new List<string?>();
        for (var step = 0; step < 6; step++)
        {
            game.Click(popup.nextButton);
            game.RunUntil(() => popup.Setup!.IsCompleted, "The next board");
            seen.Add(popup.Service.CurrentBoardId);
            Assert.Equal(texts.GetLocalization(seen[^1]! + "_des"), popup.descriptionText.Value);
        }
        Assert.Equal(["rank0001", "rank0009", "rank0002", "rank0010", "rank0008", "rank0001"], seen);
        // Two steps back from rank0001 pass rank0008, the first board, and wrap to rank0010, the
        // last.
        game.Click(popup.previouseButton);
        game.RunUntil(() => popup.Setup!.IsCompleted, "The previous board");
        game.Click(popup.previouseButton);
        game.RunUntil(() => popup.Setup!.IsCompleted, "The previous board");
        Assert.Equal("rank0010", popup.Service.CurrentBoardId);
        Assert.Equal(texts.GetLocalization("rank0010"), popup.rankText.Value);

        // A language change while the popup is open re-labels the board shown.
        var before = (popup.rankText.Value, popup.descriptionText.Value);
        texts.SetSystemLanguage(OtherLanguage(texts));
        game.Step();
        Assert.Equal((texts.GetLocalization("rank0010"), texts.GetLocalization("rank0010_des")), (popup.rankText.Value, popup.descriptionText.Value));
        // Without this the check above could pass on a board whose texts are the same in both
        // languages.
        Assert.NotEqual(before, (popup.rankText.Value, popup.descriptionText.Value));

        game.Click(popup.backButton);
        game.Step();
        Assert.False(popup.IsAlive());
    }

    [Fact]
    public void The_main_menus_header_leaderboard_button_opens_the_popup_over_the_menu_and_only_the_main_menu_has_it()
    {
        using var game = MailWindow.AtMainMenu(backend);
        var menu = game.Find<MainGameScene>()!;
        var button = menu.Header!.LeaderboardButton;
        Assert.NotNull(button);
        Assert.True(button!.GameObject.ActiveInHierarchy);

        game.Click(button);
        LeaderboardUi? popup = null;
        game.RunUntil(() => (popup = game.Find<LeaderboardUi>()) is { Setup.IsCompleted: true }, "The leaderboard popup");
        game.Step();
        // Over the main menu, which stays where it was, on the first enabled board.
        Assert.Equal(State.MainGame, game.Screen);
        Assert.True(menu.IsAlive());
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("rank0008"), popup!.rankText!.Value);
        game.Click(popup.backButton);
        game.Step();
        Assert.False(popup.IsAlive());

        // A sub-screen's bar has none: its screens reach the boards through the main menu.
        game.Click(menu.BagButton);
        game.RunUntil(() => game.Find<InventoryScene>() is { IsReady: true } && game.IsUncovered, "The inventory");
        // The pattern passes both when the header has no such button and when it has one that is
        // inactive.
        Assert.True(game.Find<InventoryScene>()!.Header!.LeaderboardButton is not { GameObject.ActiveInHierarchy: true });
    }

    /// <summary>
    /// The new player has no score on rank0008, the tab shown first, so their own row reads as
    /// question marks there. Only rank0009 is given a score for them.
    /// </summary>
    [Fact]
    public void The_screen_lists_a_tab_per_enabled_board_and_its_own_row_shows_the_player_or_a_question_mark()
    {
        using var game = MailWindow.AtMainMenu(backend);
        var ownId = game.Backend.Session!.UserId;
        var server = backend.Server.Services.GetRequiredService<ServerBoards>();
        // These four score 5,000,000 to 5,000,003, just ahead of the player's 5,000,010, which
        // makes the player fifth. The gaps are below a millisecond, so the player's time still
        // reads 00:50:000.
        for (var i = 0; i < 4; i++)
            server.Write("rank0009", "other-" + i, "racer" + i, 5_000_000 + i);
        server.Write("rank0009", ownId, game.Backend.UserData.Username!, 5_000_010);

        game.Click(game.Find<MainGameScene>()!.LeaderboardButton);
        game.RunUntil(() => game.Screen == State.Leaderboard && game.Find<LeaderboardScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The leaderboard screen");
        var screen = game.Find<LeaderboardScene>()!;
        Assert.Equal(["rank0008", "rank0001", "rank0009", "rank0002", "rank0010"], screen.availableLeaderboardKey);
        Assert.Equal(5, screen.Tabs.Count);
        Assert.True(screen.Tabs[0].IsOn);
        Assert.Equal(("?", "", "?"), (screen.selfItem!.rankNumber!.Value, screen.selfItem.ordinalNumber!.Value, screen.selfItem.score!.Value));

        game.Driver.Click(screen.Tabs[2].GameObject);
        // Waits for the selected key, the finished Setup and the closed spinner together, so that
        // the own row is not read while it still shows the previous tab's board.
        game.RunUntil(() => screen.Setup!.IsCompleted && screen.currentSelectedLeaderboardKey == "rank0009" && game.Game.SceneNavigator.SmallLoading is null, "The second time board");
        var self = screen.selfItem;
        Assert.Equal(("5", "th", "00:50:000"), (self.rankNumber!.Value, self.ordinalNumber!.Value, self.score!.Value));
        Assert.Equal(game.Backend.UserData.Username, self.playerName!.Value);
        Assert.Equal(ColorUtil.TryParseHexColor(LeaderboardItem.SELF_SHADOW_COLOR), self.rankNumber.UnderlayColor);
        Assert.Equal(5, screen.List!.ItemCount);

        // A language change while the screen is open re-labels every tab.
        var texts = game.Game.LocalizationManager;
        var before = screen.Tabs.Select(TabLabel).ToArray();
        texts.SetSystemLanguage(OtherLanguage(texts));
        game.Step();
        Assert.Equal(screen.availableLeaderboardKey.Select(key => texts.GetLocalization(key)), screen.Tabs.Select(TabLabel));
        Assert.NotEqual(before, screen.Tabs.Select(TabLabel));

        game.Click(screen.backButton);
        game.RunUntil(() => game.Screen == State.MainGame && game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "Back on the main menu");
    }

    /// <summary>
    /// Rank and score are read independently: rank x1 gets no suffix while its score still shows,
    /// and score 12ab becomes a question mark while rank 11 keeps its suffix. Rank 11 takes th
    /// although it ends in 1, and 22 takes nd. None of them is a top-three place, so all use the
    /// plain headRank art.
    /// </summary>
    [Theory]
    [InlineData("x1", "first", "900", LeaderboardTypeScore.Time, "00:00:009", "")]
    [InlineData("11", "eleventh", "12ab", LeaderboardTypeScore.Time, "?", "th")]
    [InlineData("22", "twenty-second", "7", LeaderboardTypeScore.Number, "7", "nd")]
    public void A_rank_or_score_that_is_not_a_number_reads_as_a_placeholder_with_the_plain_style(string rank, string name, string score, LeaderboardTypeScore type, string shown, string suffix)
    {
        using var game = MailWindow.AtMainMenu(backend);
        var made = game.Await(() => Zorvan.Engine.Content.ContentCatalog.Of(game.Host).InstantiateAsync(LeaderboardList.RowAddress, game.Game.MainCanvas?.Transform));
        var row = made!.GetComponent<LeaderboardItem>()!;
        var fill = row.Initialize(new LeaderboardMasterRecord { Rank = rank, Username = name, Score = score, NakamaId = "", TypeScore = type });
        game.RunUntil(() => fill.IsCompleted, "The row's fill");

        Assert.Equal((shown, suffix), (row.score!.Value, row.ordinalNumber!.Value));
        Assert.Equal("headRank", row.Style!.HeadRankPath);
        Assert.Equal(Color.Clear, LeaderboardItem.ParseOrClear("not a colour"));
    }

    /// <summary>
    /// Initialize starts a lookup of the record's owner, which can end after the row has been given
    /// another record. The late answer must not write over the newer one.
    /// </summary>
    [Fact]
    public void A_row_filled_again_keeps_the_newer_fill_when_the_earlier_owners_answer_comes_late()
    {
        using var game = MailWindow.AtMainMenu(backend);
        var made = game.Await(() => Zorvan.Engine.Content.ContentCatalog.Of(game.Host).InstantiateAsync(LeaderboardList.RowAddress, game.Game.MainCanvas?.Transform));
        var row = made!.GetComponent<LeaderboardItem>()!;

        row.Initialize(new LeaderboardMasterRecord { Rank = "1", Username = "owner", Score = "5", NakamaId = game.Backend.Session!.UserId, TypeScore = LeaderboardTypeScore.Number });
        // Taken before the second Initialize, so that the wait below follows the first record's
        // lookup to its end.
        var earlierLookup = row.OwnerLookup;
        var refill = row.Initialize(new LeaderboardMasterRecord { Rank = "7", Username = "stranger", Score = "9", NakamaId = "", TypeScore = LeaderboardTypeScore.Number });
        game.RunUntil(() => earlierLookup.IsCompleted && refill.IsCompleted, "The earlier owner's answer");
        game.Step();

        // The empty level is the telling value: the second record has no owner id, so a level here
        // could only come from the first record's owner.
        Assert.Equal(("7", "stranger", "9", ""), (row.rankNumber!.Value, row.playerName!.Value, row.score!.Value, row.userLevel!.Value));
        Assert.Equal("headRank", row.Style!.HeadRankPath);
    }

    /// <summary>
    /// Sorted by key because the assertions compare the rows position by position, top first.
    /// </summary>
    private static List<LeaderboardItem> Rows(Zorvan.Engine.UI.RecyclingListView list) =>
        [.. list.VisibleRows.OrderBy(r => r.Key).Select(r => r.Value.GetComponent<LeaderboardItem>()!)];

    /// <summary>
    /// Picks a language that differs from the current one, so a switch really changes something:
    /// Thai gives English, and any other language gives Thai.
    /// </summary>
    private static SystemLanguage OtherLanguage(LocalizationManager texts) =>
        texts.CurrentLanguage == SystemLanguage.Thai ? SystemLanguage.English : SystemLanguage.Thai;

    private static string TabLabel(Zorvan.Engine.UI.Toggle tab) => tab.GetComponentInChildren<Zorvan.Engine.UI.Text>()!.Value;
}
