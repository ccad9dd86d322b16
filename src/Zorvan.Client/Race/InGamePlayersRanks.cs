using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// The race order of the match's players: the finished ones by total time, then the others by how far they are
/// (lap, last checkpoint, progress), both stable; and from it the own racer's final place.
/// </summary>
public sealed class InGamePlayersRanks
{
    /// <summary>Base of the progress score: laps and checkpoints stay apart while a stage has fewer than this many checkpoints.</summary>
    public int MaximumAmount { get; } = 20;

    /// <summary>The players in race order; players with equal keys keep their order in the match's list.</summary>
    public IReadOnlyList<PlayerInstanceData> RaceOrder(IEnumerable<PlayerInstanceData?> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        var known = players.OfType<PlayerInstanceData>().ToList();
        var finished = known.Where(IsFinished).OrderBy(p => p.LapData!.TotalTime);
        var racing = known.Where(p => !IsFinished(p)).OrderByDescending(Score);
        return [.. finished, .. racing];
    }

    /// <summary>The own player's 1-based final place; -1 while it has not finished, 0 when it is not in the list.</summary>
    public int GetPlayersRanking(IEnumerable<PlayerInstanceData?> players, int ownPlayerId)
    {
        var order = RaceOrder(players);
        var own = order.FirstOrDefault(p => p.Id == ownPlayerId);
        if (own is null)
        {
            return 0;
        }
        return IsFinished(own) ? IndexOf(order, own) + 1 : -1;
    }

    /// <summary>The sum of each value times the base to the power of the values after it.</summary>
    public float GetTotalProgress(IReadOnlyList<float> lapData)
    {
        ArgumentNullException.ThrowIfNull(lapData);
        var total = 0f;
        for (var i = 0; i < lapData.Count; i++)
        {
            total += lapData[i] * MathF.Pow(MaximumAmount, lapData.Count - 1 - i);
        }
        return total;
    }

    public float Score(PlayerInstanceData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return GetTotalProgress([player.LapData?.CurrentLap ?? 0, player.LapData?.LastCheckPointsPassed ?? 0, player.Transform?.Progress ?? 0]);
    }

    private static bool IsFinished(PlayerInstanceData player) => player.LapData?.IsFinish == true;

    private static int IndexOf(IReadOnlyList<PlayerInstanceData> order, PlayerInstanceData player)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], player))
            {
                return i;
            }
        }
        return -1;
    }
}
