/*
 * Wires the three room list tabs to one callback that receives the chosen RunningRoomState.
 * Initialized has to run before a click can be reported, since it adds the listeners and stores
 * the callback.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>The room list's Normal, Ranking and Guild tabs: the row animation, then the chosen tab reported.</summary>
public class RunningRoomButtonGroup : ButtonGroupAnimation
{
    private Action<RunningRoomState>? action;

    public Button? NormalMatchButton { get; set; }

    public Button? RankingMatchButton { get; set; }

    public Button? GuildMatchButton { get; set; }

    /// <summary>Selects Normal and reports it at once.</summary>
    public void Initialized(Action<RunningRoomState>? onSelect)
    {
        // All three buttons are checked before anything is wired, so a missing one throws without
        // leaving the row half set up.
        var normal = NormalMatchButton ?? throw new InvalidOperationException("The tab row has no Normal button.");
        var ranking = RankingMatchButton ?? throw new InvalidOperationException("The tab row has no Ranking button.");
        var guild = GuildMatchButton ?? throw new InvalidOperationException("The tab row has no Guild button.");
        SetAnimation([normal, ranking, guild]);
        normal.OnClick.AddListener(OnClickNormalMatch);
        ranking.OnClick.AddListener(OnClickRankingMatch);
        guild.OnClick.AddListener(OnClickGuildMatch);
        action = onSelect;
        SelectedButton(normal);
        // Reported directly, not through a click, so the owner knows the starting tab as soon as
        // this method returns.
        action?.Invoke(RunningRoomState.Normal);
    }

    private void OnClickNormalMatch() => action?.Invoke(RunningRoomState.Normal);

    private void OnClickRankingMatch() => action?.Invoke(RunningRoomState.Rank);

    private void OnClickGuildMatch() => action?.Invoke(RunningRoomState.Guild);
}
