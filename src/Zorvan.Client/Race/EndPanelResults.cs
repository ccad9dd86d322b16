using System.Globalization;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Race;

/// <summary>
/// The end panel's rows in race order: the finishers by total time take the places and the rewards of those
/// places; the racers who did not finish follow with "Time Over" and no place or reward, so none of them takes a
/// finisher's place or reward. Their rank badge is the time-over one, the own row's the own one.
/// </summary>
public static class EndPanelResults
{
    public const string HeadRankIcon = "headRank";
    public const string ListRankIcon = "listRank";
    public const string SelfSuffix = "_Player";
    public const string TimeOverSuffix = "_TimeOver";
    public const string None = "-";
    public const string TimeOver = "Time Over";

    /// <param name="players">The match's players.</param>
    /// <param name="rewards">The stage's reward list, entry i for place i + 1; null when the stage has no prototype.</param>
    /// <param name="ownUserId">The signed-in player's back-end user id.</param>
    public static IReadOnlyList<EndRankRow> Build(IEnumerable<PlayerInstanceData?> players, IReadOnlyList<StageReward>? rewards, string? ownUserId)
    {
        var order = new InGamePlayersRanks().RaceOrder(players);
        var rows = new List<EndRankRow>(order.Count);
        for (var i = 0; i < order.Count; i++)
        {
            var player = order[i];
            var rank = i + 1;
            var isSelf = ownUserId is not null && player.NakamaId == ownUserId;
            var finished = player.LapData?.IsFinish == true;
            if (!finished)
            {
                var suffix = isSelf ? SelfSuffix : TimeOverSuffix;
                rows.Add(new EndRankRow(player, rank, false, isSelf, None, TimeOver, None, None, None, HeadRankIcon + suffix, ListRankIcon + suffix));
                continue;
            }
            var reward = rewards is not null && i < rewards.Count ? rewards[i]?.Rewards : null;
            rows.Add(new EndRankRow(
                player, rank, true, isSelf,
                NumberToOrdinalConverter.AddOrdinal(rank, true),
                StringExtension.LongToTimeString(player.LapData!.TotalTime),
                Amount(reward, RewardTypeConstant.Exp), Amount(reward, RewardTypeConstant.Currency), Amount(reward, RewardTypeConstant.Point),
                RankIcon(HeadRankIcon, rank, isSelf), RankIcon(ListRankIcon, rank, isSelf)));
        }
        return rows;
    }

    /// <summary>The icon id of a rank part: the own row's "_Player", places 1 to 3 their ordinal, the rest plain.</summary>
    public static string RankIcon(string stem, int rank, bool isSelf) =>
        isSelf ? stem + SelfSuffix
        : rank is >= 1 and <= 3 ? stem + "_" + NumberToOrdinalConverter.AddOrdinal(rank, true)
        : stem;

    /// <summary>The last amount of that type among the rewards, or "-".</summary>
    private static string Amount(List<Resource>? rewards, string type)
    {
        string? text = null;
        foreach (var resource in rewards ?? [])
        {
            if (resource.Type == type)
            {
                text = resource.Amount.ToString(CultureInfo.InvariantCulture);
            }
        }
        return text ?? None;
    }
}
