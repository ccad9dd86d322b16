using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Social;

/// <summary>The main menu's level bar and announcement banner, in the running game against the local back end.</summary>
public sealed class BannerAndLevelTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    private static MainGameScene ReadyMenu(ScreenTestGame game)
    {
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        return game.Find<MainGameScene>()!;
    }

    [Fact]
    public void The_level_bar_shows_the_level_and_its_requirement_from_the_table_and_follows_the_experience_the_next_frame()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        var menu = ReadyMenu(game);
        var panel = menu.LevelPanel!;
        var user = game.Backend.UserData;
        var table = game.Game.GameDataManager.MasterDataContainer.LevelPrototypes!;
        Assert.Equal(user.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.LevelText!.Value);
        Assert.Equal(table[user.Level].ExpRequirement.Amount, panel.LevelSlider!.MaxValue);

        // (level, experience) -> (label, maximum, value); a level the table lacks reads as no level, like level 0.
        (int Level, int Exp, string Label, float Max, float Value)[] cases =
        [
            (3, 120, "3", table[3].ExpRequirement.Amount, 120),
            (0, 40, "-", 1, 0),
            (table.Keys.Max() + 1, 40, "-", 1, 0),
        ];
        foreach (var (level, exp, label, max, value) in cases)
        {
            user.UpdateLevel(level);
            user.UpdateExp(exp);
            panel.Initialize();
            Assert.Equal((label, max), (panel.LevelText.Value, panel.LevelSlider.MaxValue));
            game.Step();
            Assert.Equal(value, panel.LevelSlider.Value);
        }
        Assert.Contains(game.LogSink.Entries, e => e.Message == "level can't be less than 1 (NoData): 0");
        Assert.Contains(game.Errors, e => e == $"Can't find LevelPrototype for level: {table.Keys.Max() + 1}");

        // The bar follows the experience on the next frame; label and maximum wait for the next initialise.
        user.UpdateLevel(3);
        user.UpdateExp(120);
        panel.Initialize();
        user.UpdateExp(130);
        user.UpdateLevel(4);
        game.Step();
        Assert.Equal((130f, "3", table[3].ExpRequirement.Amount), (panel.LevelSlider.Value, panel.LevelText.Value, panel.LevelSlider.MaxValue));
    }

    /// <summary>
    /// What the race results really pay: a new player's wins posted as the match server posts them, then the bar on
    /// the main menu and on the profile at the next sign-in (a race's end reads the record the same way). Each row:
    /// wins in all, then (label, bar maximum, bar value) - the level's own requirement and the experience gathered in
    /// the level, 30 a win on stage0002.
    /// </summary>
    [Fact]
    public void After_races_the_level_bar_shows_the_progress_through_the_current_level_on_the_main_menu_and_the_profile()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        string userId;
        using (var first = SocialJourneys.AtMainMenu(backend, device))
        {
            userId = first.Backend.Session!.UserId;
            Assert.Equal(("1", 100f, 0f), Bar(first.Find<MainGameScene>()!.LevelPanel!));
        }

        (int Wins, string Label, float Max, float Value)[] cases = [(1, "1", 100, 30), (4, "2", 150, 20)];
        var posted = 0;
        foreach (var (wins, label, max, value) in cases)
        {
            for (; posted < wins; posted++)
            {
                PostWin(userId);
            }
            using var game = SocialJourneys.AtMainMenu(backend, device);
            game.Step();
            Assert.Equal((label, max, value), Bar(game.Find<MainGameScene>()!.LevelPanel!));

            game.Driver.Click(game.Find<MainGameScene>()!.Header!.UserProfileSlot!.GameObject);
            game.RunUntil(() => game.Find<UserProfileScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The profile screen");
            game.Step();
            Assert.Equal((label, max, value), Bar(game.Find<UserProfileScene>()!.InformationPanel!.LevelPanel!));
        }
    }

    private static (string, float, float) Bar(LevelPanel panel) => (panel.LevelText!.Value, panel.LevelSlider!.MaxValue, panel.LevelSlider.Value);

    /// <summary>A won race on stage0002, posted server to server with the HTTP key as the match server does.</summary>
    private void PostWin(string userId)
    {
        var results = new Zorvan.Shared.Nakama.MatchSubmitResultRequest
        {
            RaceId = Guid.NewGuid().ToString(), RoomId = Guid.NewGuid().ToString(), StageId = "stage0002",
            Results = [new Zorvan.Shared.Nakama.MatchResultEntry { UserId = userId, Rank = 1, TotalTime = 61_000, IsFinish = true }],
        };
        var client = new Nakama.Client("http", "127.0.0.1", backend.Port, backend.Options.ServerKey);
        client.RpcAsync(backend.Options.HttpKey, Zorvan.Shared.Nakama.NakamaConstant.Rpc.MatchSubmitResult, Zorvan.Shared.Nakama.NakamaJson.Serialize(results))
            .GetAwaiter().GetResult();
    }

    [Fact]
    public void The_banner_shows_on_a_first_run_and_its_toggle_decides_the_next_starts_on_one_device()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);

        // The device's first main menu with a banner decision: shown, unticked, nothing stored until the toggle changes.
        using (var game = new ScreenTestGame(backend, device, keepBannerChoice: true))
        {
            game.Preferences.DeleteKey(Banner.ShowBannerKey);
            var banner = ReadyMenu(game).Banner!;
            Assert.True(banner.IsShown);
            Assert.False(banner.DontShowAgainToggle!.IsOn);
            Assert.False(game.Preferences.HasKey(Banner.ShowBannerKey));
            CloseBanner(game, banner);
            Assert.True(game.Game.IsBannered);

            // Back on the main menu in the same run, the banner stays away.
            game.Game.SceneNavigator.Next(SceneNavigator.SceneState.Social);
            game.RunUntil(() => game.ActiveScene == "Social" && game.IsUncovered, "The Social screen");
            game.Game.SceneNavigator.Next(SceneNavigator.SceneState.MainGame);
            game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The main menu again");
            Assert.False(game.Find<MainGameScene>()!.Banner!.IsShown);
        }

        // Closed without ticking: the next start shows it again. Ticked then unticked stores 0 and still shows next time.
        using (var game = new ScreenTestGame(backend, device, keepBannerChoice: true))
        {
            var banner = ReadyMenu(game).Banner!;
            Assert.True(banner.IsShown);
            game.Driver.Click(banner.DontShowAgainToggle!.GameObject);
            Assert.Equal(1, game.Preferences.GetInt(Banner.ShowBannerKey));
            game.Driver.Click(banner.DontShowAgainToggle.GameObject);
            Assert.Equal(0, game.Preferences.GetInt(Banner.ShowBannerKey));
            Assert.True(banner.IsShown);
            CloseBanner(game, banner);
        }

        // Ticked and closed: no later start shows it, and each marks it closed for its run.
        using (var game = new ScreenTestGame(backend, device, keepBannerChoice: true))
        {
            var banner = ReadyMenu(game).Banner!;
            Assert.True(banner.IsShown);
            game.Driver.Click(banner.DontShowAgainToggle!.GameObject);
            CloseBanner(game, banner);
        }
        for (var start = 0; start < 2; start++)
        {
            using var game = new ScreenTestGame(backend, device, keepBannerChoice: true);
            var banner = ReadyMenu(game).Banner!;
            Assert.False(banner.IsShown);
            Assert.True(game.Game.IsBannered);
            Assert.False(banner.BannerCanvasGroup!.BlocksRaycasts);
        }
    }

    private static void CloseBanner(ScreenTestGame game, Banner banner)
    {
        game.Click(banner.CloseButton);
        game.RunUntil(() => !banner.IsShown, "The banner closed");
        Assert.False(banner.BannerCanvasGroup!.BlocksRaycasts);
    }
}
