/*
 * Checks how player records become a race order, a final place and the rows of the end panel. The
 * tests build small arrays with the Player helper and hand them to InGamePlayersRanks or
 * EndPanelResults.Build, so no match or engine host is needed. The array order matters, because
 * ties are expected to keep it. The end panel tests also pass reward lists made by Rewards, or
 * null for a stage that has none.
 */
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Race;

/// <summary>The race order, the own final place and the end panel's rows built from it.</summary>
public sealed class RaceOrderTests
{
    /// <summary>
    /// The numeric id also forms the user id: GetPlayersRanking is given the number, while
    /// EndPanelResults.Build finds the own player by the text, such as "user4". Times are in
    /// milliseconds.
    /// </summary>
    private static PlayerInstanceData Player(int id, int lap = 1, int checkPoint = 0, float progress = 0, bool finished = false, long time = 0) => new()
    {
        Id = id,
        NakamaId = "user" + id,
        DisplayName = "P" + id,
        LapData = new LapData { CurrentLap = lap, LastCheckPointsPassed = checkPoint, IsFinish = finished, TotalTime = time },
        Transform = new TransformData { Progress = progress },
    };

    /// <summary>
    /// Each row holds the reason, the players in match order and the expected ids. In the last row
    /// player 2 leads on two checkpoints despite the lowest progress, 0.45, and player 3 then beats
    /// player 1 by 0.52 to 0.5.
    /// </summary>
    public static readonly TheoryData<string, PlayerInstanceData[], int[]> Orders = new()
    {
        { "finishers by time, before everyone still racing", [Player(1, 3, 4, 0.99f), Player(2, finished: true, time: 90_000), Player(3, finished: true, time: 80_000)], [3, 2, 1] },
        { "equal times keep the match's order", [Player(1, finished: true, time: 70_000), Player(2, finished: true, time: 70_000)], [1, 2] },
        { "equal scores keep the match's order", [Player(1, 2, 1, 0.4f), Player(2, 2, 1, 0.4f)], [1, 2] },
        { "a lap outweighs nineteen checkpoints", [Player(1, 1, 19, 0.6f), Player(2, 2, 0, 0.1f)], [2, 1] },
        { "then checkpoints, then progress", [Player(1, 2, 1, 0.5f), Player(2, 2, 2, 0.45f), Player(3, 2, 1, 0.52f)], [2, 3, 1] },
    };

    /// <summary>
    /// SequenceEqual compares length as well as order, so a dropped or repeated player fails too.
    /// The reason is the assertion message and names the broken rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void The_race_order_puts_finishers_by_time_first_then_the_others_by_how_far_they_are(string why, PlayerInstanceData[] players, int[] order) =>
        Assert.True(order.SequenceEqual(new InGamePlayersRanks().RaceOrder(players).Select(p => p.Id)), why);

    /// <summary>
    /// Player 3 finished in 80 s and is first, player 2 in 90 s is second. Someone still racing
    /// gets -1, and an id that is not in the array gets 0, so callers can tell the two cases apart.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(1, -1)]
    [InlineData(9, 0)]
    public void The_own_final_place_counts_finishers_only(int own, int place)
    {
        // The null entry at the end must not make the ranking throw.
        PlayerInstanceData[] players = [Player(1, 3, 4, 0.99f), Player(2, finished: true, time: 90_000), Player(3, finished: true, time: 80_000), null!];
        Assert.Equal(place, new InGamePlayersRanks().GetPlayersRanking(players, own));
    }

    /// <summary>
    /// Ranks count from 1. The exp entry of 1 comes before the real one, so a lookup that stops at
    /// the first match would show "1"; an argument of 30 should give exp 30 and currency 60.
    /// </summary>
    private static List<StageReward> Rewards(params int[] exp) =>
        [.. exp.Select((amount, i) => new StageReward
        {
            Rank = i + 1,
            Rewards = [new Resource { Type = "currency", Amount = amount * 2 }, new Resource { Type = "exp", Amount = 1 }, new Resource { Type = "exp", Amount = amount }],
        })];

    [Fact]
    public void End_rows_give_finishers_their_places_and_rewards_and_a_non_finisher_takes_neither()
    {
        // The non-finisher's total time is the smallest, yet he stands last and takes no reward row.
        PlayerInstanceData[] players = [Player(1, 2, 3, time: 1_000), Player(2, finished: true, time: 95_500), Player(3, finished: true, time: 83_250), Player(4, finished: true, time: 99_000), Player(5, finished: true, time: 120_000)];

        var rows = EndPanelResults.Build(players, Rewards(30, 25, 20), ownUserId: "user4");

        Assert.Equal([3, 2, 4, 5, 1], rows.Select(r => r.Player.Id));
        Assert.Equal(["1st", "2nd", "3rd", "4th", "-"], rows.Select(r => r.PlaceText));
        // Minutes, seconds and milliseconds: 83 250 ms is 1 min 23 s 250 ms, so "01:23:250".
        Assert.Equal(["01:23:250", "01:35:500", "01:39:000", "02:00:000", "Time Over"], rows.Select(r => r.TimeText));
        // The later of two entries of one type is the one shown; a place beyond the reward list shows "-".
        Assert.Equal(["30", "25", "20", "-", "-"], rows.Select(r => r.ExpText));
        Assert.Equal(["60", "50", "40", "-", "-"], rows.Select(r => r.CurrencyText));
        Assert.All(rows, r => Assert.Equal("-", r.PointText));
        // The non-finisher's badge is the time-over one beside his "Time Over", not a blank one.
        Assert.Equal(["headRank_1st", "headRank_2nd", "headRank_Player", "headRank", "headRank_TimeOver"], rows.Select(r => r.HeadRankIcon));
        // Player 4 is third and also the own player, so the own icon takes the place of a rank
        // icon. Player 5 in fourth gets the plain one.
        Assert.Equal(["listRank_1st", "listRank_2nd", "listRank_Player", "listRank", "listRank_TimeOver"], rows.Select(r => r.ListRankIcon));
    }

    [Fact]
    public void A_stage_without_rewards_shows_none_and_an_own_non_finisher_still_gets_the_own_icons()
    {
        var rows = EndPanelResults.Build([Player(1, finished: true, time: 60_000), Player(2, 3, 1)], rewards: null, ownUserId: "user2");

        Assert.Equal(["-", "-"], rows.Select(r => r.ExpText));
        Assert.Equal(("1st", "headRank_1st"), (rows[0].PlaceText, rows[0].HeadRankIcon));
        // Being the own player decides the icon before being out of time does; the place and time
        // texts stay those of a non-finisher.
        Assert.Equal(("-", "Time Over", "headRank_Player", "listRank_Player"), (rows[1].PlaceText, rows[1].TimeText, rows[1].HeadRankIcon, rows[1].ListRankIcon));
    }
}
