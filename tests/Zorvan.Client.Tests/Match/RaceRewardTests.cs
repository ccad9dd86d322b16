using Zorvan.Client.Tests.Race;
using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Match.AutopilotRaceTests;
using static Zorvan.Client.Tests.Match.RaceSceneTests;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// What a race driven on the stick leaves with the back end: each finisher's place reward in its wallet and
/// experience, the stage's boards, and the main menu's header afterwards; a results post repeated changes nothing.
/// </summary>
public class RaceRewardTests
{
    private static readonly string[] Boards = ["rank0008", "rank0001"];

    private static PlayerInfo Record(MatchTestClient player) =>
        player.Await(() => player.Game.NakamaService.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;

    /// <summary>Coins, experience and level as the back end holds them now, read through the game's own calls.</summary>
    private static (long Coins, int Exp, int Level) Standing(MatchTestClient player)
    {
        player.Await(() => player.Game.NakamaService.FetchUserAccountAsync());
        var statuses = Record(player).Statuses!;
        var wallet = player.Game.NakamaService.UserData.GetWalletFromAccount();
        return (wallet.GetValueOrDefault(CurrencyConstant.Currency01), statuses.Exp, statuses.Level);
    }

    private static List<(string? UserId, string? Score, string? Rank)> Board(MatchTestClient player, string board)
    {
        var service = LeaderboardService.For(player.Game.NakamaService, player.Game.GameDataManager);
        player.Await(() => service.FetchLeaderboardRecordsAsync(board));
        return [.. service.CurrentRecords.Select(r => (r.NakamaId, r.Score, r.Rank))];
    }

    /// <summary>The match server's last results, posted once more as a retry after a lost answer would.</summary>
    private static void PostAgain(MatchWorld world, Zorvan.LocalServer.Match.RaceResultPoster results)
    {
        var post = Task.Run(() => results.PostAsync(results.LastSubmitted!));
        world.RunUntil(() => post.IsCompleted, "the repeated post");
        post.GetAwaiter().GetResult();
        Assert.Equal(2, results.Completed);
    }

    private static long Amount(StageReward row, string type) => row.Rewards!.Where(r => r.Type == type).Sum(r => r.Amount);

    [Fact]
    public void Finishers_earn_their_places_rewards_and_board_entries_once_and_the_main_menu_shows_the_new_wallet()
    {
        using var world = MatchWorld.Start();
        var players = new[] { world.NewGuest("Anna"), world.NewGuest("Boris"), world.NewGuest("Cyril") };
        var (anna, boris, cyril) = (players[0], players[1], players[2]);
        foreach (var player in players)
        {
            player.Await(() => player.Game.NakamaService.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = "cha0001" }));
        }
        // Anna stands 20 experience short of level 2, so a win takes her over it.
        var annaRecord = Record(anna);
        annaRecord.Statuses!.Exp = 80;
        anna.Await(() => anna.Game.NakamaService.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = anna.UserId, Value = NakamaJson.Serialize(annaRecord),
        }));
        var before = players.Select(Standing).ToArray();
        Assert.Equal((80, 1), (before[0].Exp, before[0].Level));

        var pilots = players.Select(p => RaceAutopilot.Engage(p.Host)).ToArray();
        pilots[2].Enabled = false;
        StartRace(world, players);
        RaceThree(world, players, pilots);
        world.RunUntil(() => world.MatchServer!.Results.Completed == 1, "the results posted");

        var rows = Scene(anna).GameSceneUi!.EndPanel!.Rows.Select(r => r.Row!).ToList();
        var rewards = anna.Game.GameDataManager.MasterDataContainer.StagePrototypes!.StagePrototypes!["stage0002"].Rewards!;
        var after = players.Select(Standing).ToArray();
        for (var place = 0; place < 2; place++)
        {
            Assert.Equal(after[place].Coins - before[place].Coins, Amount(rewards[place], RewardTypeConstant.Currency));
            // Anna's win crosses into level 2, which spends level 1's requirement.
            var spent = place == 0 ? anna.Game.GameDataManager.MasterDataContainer.LevelPrototypes![1].ExpRequirement.Amount : 0;
            Assert.Equal(after[place].Exp - before[place].Exp + spent, Amount(rewards[place], RewardTypeConstant.Exp));
            // What the end panel promised is what arrived.
            Assert.Equal(rows[place].CurrencyText, (after[place].Coins - before[place].Coins).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(2, after[0].Level);
        Assert.Equal(1, after[1].Level);
        Assert.Equal(before[2], after[2]);

        // The boards: the finishers' times in 1/100 ms in finishing order, and the winner's first place.
        var times = Board(anna, "rank0008");
        Assert.Equal([anna.UserId, boris.UserId], times.Select(t => t.UserId));
        Assert.Equal(["1", "2"], times.Select(t => t.Rank));
        Assert.Equal(rows.Take(2).Select(r => (r.Player.LapData!.TotalTime * 100).ToString(System.Globalization.CultureInfo.InvariantCulture)), times.Select(t => t.Score));
        Assert.Equal([(anna.UserId, "1", "1")], Board(boris, "rank0001"));

        // The same race posted again grants nothing and leaves the boards as they were.
        var boards = Boards.Select(b => Board(cyril, b)).ToList();
        var results = world.MatchServer!.Results;
        PostAgain(world, results);
        Assert.Equal(after, players.Select(Standing).ToArray());
        Assert.Equal(boards, Boards.Select(b => Board(cyril, b)).ToList());

        // Back in the room, then out of it to the main menu: its header reads the wallet afresh.
        RaceUntil(world, () => Scene(anna).GameSceneUi!.EndPanel!.EndPanelCanvasGroup!.Alpha > 0.5f, "Anna's end panel shown");
        anna.Do(() => Scene(anna).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        world.RunUntil(() => Screen(anna) == State.GameLobby, "Anna in the waiting room");
        anna.Await(() => anna.Network.LeaveAsync());
        anna.Do(() => anna.Game.SceneNavigator.Next(State.MainGame));
        MainGameScene? Menu()
        {
            anna.Host.MakeCurrent();
            return EngineObject.FindFirstObjectByType<MainGameScene>();
        }
        world.RunUntil(() => Screen(anna) == State.MainGame && Menu() is { IsReady: true }, "Anna on the main menu");
        var coins = Menu()!.Header!.CurrencyPanelData[CurrencyConstant.Currency01];
        world.RunUntil(() => coins.ShownAmount == after[0].Coins, "the new wallet counted up in the header");
        world.Run(CurrencyPanelUi.CountSeconds + 0.2);
        Assert.Equal(after[0].Coins.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), coins.CurrencyText!.Value);

        foreach (var pilot in pilots)
        {
            pilot.Dispose();
        }
    }
}
