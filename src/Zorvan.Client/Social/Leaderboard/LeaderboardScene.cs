using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// The leaderboard screen: a column of board tabs (one per enabled board), the selected board's records and a fixed
/// row with the player's own record. With no enabled board it shows no tab and an empty list.
/// </summary>
public class LeaderboardScene : GameScreen
{
    private static readonly LeaderboardItemData SelfLook = new("headRank_Player", "listRank_Player", LeaderboardItem.SELF_SHADOW_COLOR, LeaderboardItem.SELF_STROKE_COLOR);

    private readonly List<Toggle> tabs = [];
    private Action<SystemLanguage>? relabel;
    private LeaderboardService? service;
    private RecyclingListView? list;

    public ScrollRect? scroller { get; set; }

    public Transform? rankGroupScroller { get; set; }

    public ToggleGroup? rankGroupToggleGroup { get; set; }

    public LeaderboardItem? selfItem { get; set; }

    public Button? backButton { get; set; }

    public UiText? rankText { get; set; }

    public UiText? descriptionText { get; set; }

    /// <summary>The line shown in place of the rows when the board has none.</summary>
    public UiText? emptyText { get; set; }

    public LeaderboardService Service => service ??= LeaderboardService.For(NakamaService, GameDataManager);

    public IReadOnlyList<string> availableLeaderboardKey { get; private set; } = [];

    public string? currentSelectedLeaderboardKey { get; private set; }

    public IReadOnlyList<Toggle> Tabs => tabs;

    public RecyclingListView? List => list;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    protected override string ScreenName => "leaderboard screen";

    protected override async Task SetUpAsync()
    {
        EmptyListLine.Hide(emptyText);
        if (backButton is not null)
        {
            backButton.OnClick.RemoveAllListeners();
            backButton.OnClick.AddListener(Hide);
        }

        availableLeaderboardKey = Service.AvailableBoardIds();
        // The own row wears the player's badge and background whatever its rank.
        if (selfItem is not null)
            await selfItem.SetGraphicLeaderboard(SelfLook);
        ShowLoadingStep("loading", 1, 0.5f);
        if (scroller is not null)
            list = await LeaderboardList.PrepareAsync(this, scroller, OnFillItem);
        await Service.LeaderboardRecordsDefaultAsync();
        currentSelectedLeaderboardKey = availableLeaderboardKey.FirstOrDefault();
        ShowBoard();
        MakeTabs();
        relabel = _ => LabelTabs();
        Localization.AddEventOnLanguageChange(relabel);
        ForceSelectRank(0);
        Navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1);
    }

    /// <summary>A board that cannot load leaves the screen as it is, without the failure message.</summary>
    protected override Task OnSetUpFailedAsync(Exception exception)
    {
        Log.Exception(exception, "The leaderboard screen could not load");
        return Task.CompletedTask;
    }

    public void OnChangeLeaderboardGroup(string key)
    {
        if (key == currentSelectedLeaderboardKey)
            return;
        Setup = ChangeAsync(key);
    }

    /// <summary>Selects the tab of the enabled board at <paramref name="index"/> without fetching it again.</summary>
    public void ForceSelectRank(int index)
    {
        if (index >= 0 && index < tabs.Count)
            tabs[index].IsOn = true;
    }

    public LeaderboardMasterRecord? GetSelfReccordByKey(string? key)
    {
        var ownId = NakamaService.UserData.Id;
        if (key is null || ownId is null || !Service.MasterRecordDict.TryGetValue(key, out var records))
            return null;
        return records.FirstOrDefault(r => r.NakamaId == ownId);
    }

    public void OnFillItem(int index, LeaderboardItem row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var records = Service.CurrentRecords;
        if (index < records.Count)
            row.Initialize(records[index]).Forget("Filling a leaderboard row");
    }

    public int OnHeightItem(int index) => (int)(list?.ItemHeight ?? 0);

    public void Hide() => ReturnToLobbyAsync().Forget("Leaving the leaderboard screen");

    public async Task ReturnToLobbyAsync()
    {
        if (backButton is not null)
            backButton.Interactable = false;
        try
        {
            await Navigator.FadeOutAsync();
            Navigator.Next(SceneNavigator.SceneState.MainGame);
        }
        finally
        {
            if (backButton is not null && backButton.IsAlive())
                backButton.Interactable = true;
        }
    }

    private async Task ChangeAsync(string key)
    {
        var navigator = Navigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            currentSelectedLeaderboardKey = key;
            await Service.FetchLeaderboardRecordsAsync(key);
            // A later change may have won meanwhile; the screen shows whatever the service holds.
            currentSelectedLeaderboardKey = Service.CurrentBoardId ?? key;
            ShowBoard();
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    private void ShowBoard()
    {
        if (list is not null)
            list.ItemCount = Service.CurrentRecords.Count;
        EmptyListLine.Set(emptyText, Service.CurrentRecords.Count == 0, LeaderboardService.EmptyKey);
        selfItem?.SetSelfRanking(GetSelfReccordByKey(currentSelectedLeaderboardKey));
    }

    /// <summary>One tab per enabled board, labelled with the board's text, all in one toggle group.</summary>
    private void MakeTabs()
    {
        if (rankGroupScroller is null || rankGroupScroller.Children.FirstOrDefault() is not { } template)
            return;
        template.GameObject.SetActive(false);
        foreach (var key in availableLeaderboardKey)
        {
            var tab = Instantiate(template.GameObject, rankGroupScroller);
            tab.Name = key;
            tab.SetActive(true);
            var toggle = tab.GetComponent<Toggle>() ?? throw new InvalidOperationException("The board tab carries no toggle.");
            toggle.SetIsOnWithoutNotify(false);
            toggle.Group = rankGroupToggleGroup;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on)
                    OnChangeLeaderboardGroup(key);
            });
            tabs.Add(toggle);
        }

        LabelTabs();
    }

    /// <summary>Each tab shows its board's title in the current language; a tab is named after its board.</summary>
    private void LabelTabs()
    {
        foreach (var toggle in tabs)
        {
            if (toggle.IsAlive() && toggle.GetComponentInChildren<UiText>() is { } label)
                label.Value = Localize(toggle.GameObject.Name);
        }
    }

    protected override void OnDestroy()
    {
        if (relabel is not null)
            Localization.RemoveEventOnLanguageChange(relabel);
    }
}
