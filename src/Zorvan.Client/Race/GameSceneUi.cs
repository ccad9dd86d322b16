using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>
/// The race HUD as the race screen drives it: the clock, the live ranking, the countdown banner, the end panel, the
/// pause menu and the group of on-screen controls. Pieces the layout does not hold are passed over.
/// </summary>
public class GameSceneUi : Behaviour
{
    public InGamePlayersRanking? GamePlayersRanking { get; set; }

    public UiText? TimeText { get; set; }

    public CanvasGroup? ButtonControlCanvasGroup { get; set; }

    /// <summary>The on-screen controls' area for dragging the race camera.</summary>
    public Zorvan.Client.Controls.PanningControl? PanningControl { get; set; }

    public GameObject? CountdownObject { get; set; }

    public UiText? CountdownLabel { get; set; }

    public EndPanel? EndPanel { get; set; }

    public GameSettingUi? SettingButtonUi { get; set; }

    /// <summary>Switched off with the ranking when the race ends.</summary>
    public GameObject? InfoPanel { get; set; }

    [Service(Required = false)]
    public GamingNetworkManager? Network { get; set; }

    public async Task InitializeAsync(MatchInstanceData match, Func<Task> onLeave, Func<Task> onBackToLobby)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (GamePlayersRanking is not null)
        {
            await GamePlayersRanking.InitializeAsync(match.Players ?? []);
        }
        if (TimeText is not null)
        {
            TimeText.Value = "Time: " + StringExtension.LongToTimeString(0);
        }
        if (EndPanel is not null)
        {
            await EndPanel.Initialized(onBackToLobby);
        }
        SettingButtonUi?.Initialize(onLeave);
    }

    public void SetInputState(bool enable)
    {
        if (ButtonControlCanvasGroup is { } group)
        {
            if (enable)
            {
                group.Show();
            }
            else
            {
                group.Hide();
            }
        }
    }

    /// <summary>The banner's text is written even while it is switched off.</summary>
    public void SetCountDown(bool active, string timestamp, string context)
    {
        CountdownObject?.SetActive(active);
        if (CountdownLabel is not null)
        {
            CountdownLabel.Value = context + "\n" + timestamp;
        }
    }

    public void SetInfoPanel(bool active)
    {
        InfoPanel?.SetActive(active);
        GamePlayersRanking?.GameObject.SetActive(active);
    }

    public void SetEndPanel(bool active)
    {
        if (EndPanel is null)
        {
            return;
        }
        if (active)
        {
            EndPanel.Show();
        }
        else
        {
            EndPanel.Hide();
        }
    }

    public void GetMatchEnd() => EndPanel?.GetRankingData();

    public void UpdateGameUi(MatchInstanceData matchInstance)
    {
        ArgumentNullException.ThrowIfNull(matchInstance);
        UpdateTime();
        GamePlayersRanking?.UpdatePlayersRankingBar(matchInstance.Players ?? []);
    }

    public void UpdateTime()
    {
        if (TimeText is not null)
        {
            var total = Network?.PlayerEntity?.LapData?.TotalTime ?? 0;
            TimeText.Value = string.Create(CultureInfo.InvariantCulture, $"Time: {StringExtension.LongToTimeString(total)}");
        }
    }
}
