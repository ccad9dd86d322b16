/*
 * Keeps a map from player id to rank bar and arranges the bars in the order InGamePlayersRanks
 * computes. InitializeAsync fills the map and has to come first, because UpdatePlayersRankingBar
 * moves, numbers and removes bars but makes none. The own place is found by looking for the
 * network manager's player id in that same order.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>The live ranking: one bar per racer in race order and the own place as an ordinal.</summary>
public class InGamePlayersRanking : Behaviour
{
    private readonly Dictionary<int, InGamePlayerRankBar> rankingPlayerId = [];
    private readonly InGamePlayersRanks ranks = new();

    public UiText? RankLabel { get; set; }

    public RectTransform? GamePlayersRankBarContainer { get; set; }

    [Service(Required = false)]
    public NakamaService? Nakama { get; set; }

    [Service(Required = false)]
    public GamingNetworkManager? Network { get; set; }

    public IReadOnlyDictionary<int, InGamePlayerRankBar> Bars => rankingPlayerId;

    /// <summary>One bar per player; a player whose record cannot be read shows the "missing" icon rather than failing the HUD.</summary>
    public async Task InitializeAsync(IReadOnlyList<PlayerInstanceData?> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        foreach (var player in players)
        {
            if (player is null)
            {
                continue;
            }
            var bar = TemplateLibrary.Of(Host).Instantiate(InGamePlayerRankBar.Address).GetComponent<InGamePlayerRankBar>()
                ?? throw new InvalidOperationException($"'{InGamePlayerRankBar.Address}' has no rank bar.");
            bar.Transform.SetParent(GamePlayersRankBarContainer?.Transform ?? Transform, worldPositionStays: false);
            // Awaited inside the loop, so the records are read one after another and the bars
            // appear in list order.
            var character = await CurrentCharacter(player.NakamaId);
            // Not awaited: a slow icon does not hold up the next bar.
            bar.SetData(player, character, Nakama?.UserData.Id).Forget("Filling a rank bar");
            // Entered after the awaited read, so an update that runs meanwhile neither moves nor
            // removes this bar.
            rankingPlayerId[player.Id] = bar;
        }
        if (RankLabel is not null)
        {
            RankLabel.Value = "-";
        }
    }

    public void UpdatePlayersRankingBar(IReadOnlyList<PlayerInstanceData?> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        // Null players are already dropped here, so the ids below can be read without a check.
        var order = ranks.RaceOrder(players);
        // Copied to a list because the loop removes from the dictionary it was taken from.
        foreach (var gone in rankingPlayerId.Keys.Where(id => order.All(p => p.Id != id)).ToList())
        {
            EngineObject.Destroy(rankingPlayerId[gone].GameObject);
            rankingPlayerId.Remove(gone);
        }
        var own = Network?.PlayerEntityData?.Id;
        // Stays -1 when the own id is unknown or not in the order; both label calls then get 0.
        var position = -1;
        for (var k = 0; k < order.Count; k++)
        {
            if (order[k].Id == own)
            {
                position = k;
            }
            if (rankingPlayerId.TryGetValue(order[k].Id, out var bar))
            {
                // The third racer has k = 2: sibling index 2, text "3".
                bar.Transform.SetSiblingIndex(k);
                bar.UpdateRankIndex(string.Format(CultureInfo.InvariantCulture, "{0}", k + 1));
            }
        }
        if (RankLabel is not null)
        {
            RankLabel.Color = ColorUtil.GetRankStrokeColor(position + 1, false);
            RankLabel.Value = NumberToOrdinalConverter.AddOrdinal(position + 1, true);
        }
    }

    /// <summary>
    /// Lap 1, checkpoint 3 and progress 0.5 give 1 * 400 + 3 * 20 + 0.5 = 460.5.
    /// </summary>
    public float GetTotalProgress(float[] lapData) => ranks.GetTotalProgress(lapData);

    private async Task<string?> CurrentCharacter(string? nakamaId)
    {
        if (Nakama is null || string.IsNullOrEmpty(nakamaId))
        {
            return null;
        }
        try
        {
            // A missing record gives null just as a failed read does, and SetData turns null into
            // the missing icon.
            return (await Nakama.ReadUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, nakamaId))?.CurrentCharacter;
        }
        catch (Exception exception)
        {
            Log.Warning($"The record of player '{nakamaId}' could not be read; the ranking shows the missing icon. {exception.Message}");
            return null;
        }
    }
}
