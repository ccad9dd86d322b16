/*
 * Runs one full race on an in-process match world and checks what it leaves on two leaderboards.
 * Three guests get through room, ready, start and stage load. Checkpoints and goals are then
 * submitted straight to each player's hub, one player at a time, so the finishing order is fixed.
 * Only after the results post completes does the test read the time board and the win board
 * through the players' own leaderboard services.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Social;

/// <summary>A race run by three games on the match server ends up on the stage's boards, read back by the games.</summary>
public class RaceBoardTests
{
    [Fact]
    public void Three_games_race_stage0002_and_the_boards_list_the_finishers_times_and_the_winners_first_place()
    {
        using var world = MatchWorld.Start();
        var (anna, boris, chen) = (world.NewGuest("Anna"), world.NewGuest("Boris"), world.NewGuest("Chen"));
        var players = new[] { anna, boris, chen };
        world.OpenRoom(players);
        // Latches to true on the first update that reports Playing, so a later state change cannot
        // hide it. The handler is attached before anyone sends ready, so no update from then on is
        // missed.
        var playing = false;
        anna.Network.OnMatchUpdate += match => playing |= match.MatchState == MatchState.Playing;
        // Anna is left out because she sends the start instead, once both ready calls have
        // returned.
        foreach (var guest in new[] { boris, chen })
            guest.Await(() => guest.Network.SentPlayerReady());
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => players.All(p => p.Network.CurrentMatchInstance?.MatchState == MatchState.PlayerLoadStage), "the stage load in every game");
        foreach (var player in players)
            player.Do(player.Network.SentLoadStageStatus);
        world.RunUntil(() => playing, "the race under way");

        // Chen wins, then Anna, then Boris, each a moment after the one before.
        var stage = HardedCodeStageData.StageData["stage0002"];
        foreach (var player in new[] { chen, anna, boris })
        {
            for (var lap = 0; lap < stage.LapCount; lap++)
            {
                // Checkpoint indexes run from 1 to CheckPointAmount inclusive, and the whole set
                // is sent again before each lap's goal.
                for (var index = 1; index <= stage.CheckPointAmount; index++)
                    player.Await(() => player.Hub.SubmitCheckPointAsync(new CheckPointData { Index = index, Type = CheckPointTypes.Racing }));
                player.Await(() => player.Hub.SubmitGoalAsync());
            }
            // Separates the finishes; the strict comparison of the scores below would fail on
            // equal times.
            world.Run(1);
        }
        world.RunUntil(() => world.MatchServer!.Results.Completed == 1, "the results post");

        var times = anna.Await(() => BoardAsync(anna, "rank0008"));
        Assert.Equal([chen.UserId, anna.UserId, boris.UserId], times.Select(r => r.NakamaId));
        Assert.Equal(["1", "2", "3"], times.Select(r => r.Rank));
        Assert.All(times, r => Assert.Equal(LeaderboardTypeScore.Time, r.TypeScore));
        var scores = times.Select(r => long.Parse(r.Score, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Whole milliseconds times 100, each finisher slower than the one before.
        Assert.All(scores, s => Assert.True(s > 0 && s % 100 == 0, s + " is not a time in 1/100 ms"));
        Assert.True(scores[0] < scores[1] && scores[1] < scores[2], string.Join(", ", scores));
        Assert.Equal(chen.Game.NakamaService.UserData.Username, times[0].Username);

        // The board holds a single record, so second and third place add no entry, not even a
        // zero.
        var wins = boris.Await(() => BoardAsync(boris, "rank0001"));
        var winner = Assert.Single(wins);
        Assert.Equal((chen.UserId, "1", LeaderboardTypeScore.Number), (winner.NakamaId, winner.Score, winner.TypeScore));
    }

    private static async Task<IReadOnlyList<LeaderboardMasterRecord>> BoardAsync(MatchTestClient player, string board)
    {
        var service = LeaderboardService.For(player.Game.NakamaService, player.Game.GameDataManager);
        await service.FetchLeaderboardRecordsAsync(board);
        return service.CurrentRecords;
    }
}
