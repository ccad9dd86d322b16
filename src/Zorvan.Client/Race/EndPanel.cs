using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Race;

/// <summary>The results after a race: one row per player in race order, and the button back to the waiting room.</summary>
public class EndPanel : Behaviour
{
    private readonly List<EndRankBarPanel> endRankBarPanels = [];

    public CanvasGroup? EndPanelCanvasGroup { get; set; }

    public RectTransform? EndRankPanel { get; set; }

    public Button? EndButton { get; set; }

    [Service(Required = false)]
    public GamingNetworkManager? Network { get; set; }

    [Service(Required = false)]
    public NakamaService? Nakama { get; set; }

    [Service(Required = false)]
    public GameDataManager? GameData { get; set; }

    public IReadOnlyList<EndRankBarPanel> Rows => endRankBarPanels;

    /// <summary>Binds the button; one tap is one return, however many taps follow while it runs.</summary>
    public Task Initialized(Func<Task> endButtonClicked)
    {
        ArgumentNullException.ThrowIfNull(endButtonClicked);
        EndButton?.OnClickAnimation(endButtonClicked);
        return Task.CompletedTask;
    }

    public void GetRankingData()
    {
        var players = Network?.CurrentMatchInstance?.Players ?? [];
        var rows = EndPanelResults.Build(players, GetStageRewards(), Nakama?.Account?.User?.Id);
        ClearPool();
        foreach (var row in rows)
        {
            var panel = TemplateLibrary.Of(Host).Instantiate(EndRankBarPanel.Address).GetComponent<EndRankBarPanel>()
                ?? throw new InvalidOperationException($"'{EndRankBarPanel.Address}' has no end row.");
            panel.Transform.SetParent(EndRankPanel?.Transform ?? Transform, worldPositionStays: false);
            panel.SetData(row);
            endRankBarPanels.Add(panel);
        }
    }

    public void ClearPool()
    {
        foreach (var row in endRankBarPanels)
        {
            EngineObject.Destroy(row.GameObject);
        }
        endRankBarPanels.Clear();
    }

    /// <summary>The stage's reward list; none when the stage has no prototype, and then every reward shows "-".</summary>
    public IReadOnlyList<StageReward>? GetStageRewards()
    {
        var stageId = Network?.CurrentMatchInstance?.StageId;
        return stageId is not null && GameData?.MasterDataContainer.StagePrototypes?.StagePrototypes?.GetValueOrDefault(stageId) is { } prototype ? prototype.Rewards : null;
    }

    public void Show() => EndPanelCanvasGroup?.Show();

    public void Hide() => EndPanelCanvasGroup?.Hide();

    protected override void Awake()
    {
        foreach (var placeholder in EndRankPanel?.Transform.Children.ToList() ?? [])
        {
            EngineObject.Destroy(placeholder.GameObject);
        }
    }
}
