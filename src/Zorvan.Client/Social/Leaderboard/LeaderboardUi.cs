using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// The leaderboard popup over the main menu: one board at a time with its title and description, previous and next
/// over the enabled boards (wrapping), the record list and a close button. Overlapping moves end on the last one.
/// </summary>
public class LeaderboardUi : Behaviour
{
    private LeaderboardService? service;
    private RecyclingListView? list;
    private Action<SystemLanguage>? relabel;

    public UiText? rankText { get; set; }

    public UiText? descriptionText { get; set; }

    public Button? backButton { get; set; }

    public Button? previouseButton { get; set; }

    public Button? nextButton { get; set; }

    public ScrollRect? scroller { get; set; }

    /// <summary>The line shown in place of the rows when the board has none.</summary>
    public UiText? emptyText { get; set; }

    public LeaderboardService Service => service ??= LeaderboardService.For(NakamaService, GameDataManager);

    public RecyclingListView? List => list;

    /// <summary>The opening and then the latest move, for whoever waits for the popup to settle.</summary>
    public Task? Setup { get; private set; }

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    protected override void Start() => Setup = StartAsync();

    private async Task StartAsync()
    {
        Log.Info("LeaderboardUi Start" + (GameDataManager.MasterDataContainer.LeaderBoardPrototypes?.Count ?? 0));
        EmptyListLine.Hide(emptyText);
        Wire(backButton, Hide);
        Wire(previouseButton, () => Setup = LeaderboardPrevious());
        Wire(nextButton, () => Setup = LeaderboardNext());
        // The board's title and description follow a language change while the popup is open.
        relabel = _ => SetLocalization();
        LocalizationManager.AddEventOnLanguageChange(relabel);
        if (scroller is not null)
            list = await LeaderboardList.PrepareAsync(this, scroller, OnFillItem);
        await Service.LeaderboardRecordsDefaultAsync();
        ShowHeld();
    }

    public async Task LeaderboardPrevious()
    {
        await Service.LeaderboardRecordsPreviousPageAsync();
        ShowHeld();
    }

    public async Task LeaderboardNext()
    {
        await Service.LeaderboardRecordsNextPageAsync();
        ShowHeld();
    }

    public void SetLocalization()
    {
        var key = Service.CurrentBoardId;
        var texts = LocalizationManager;
        if (rankText is not null)
            rankText.Value = key is null ? string.Empty : texts.GetLocalization(key);
        if (descriptionText is not null)
            descriptionText.Value = key is null ? string.Empty : texts.GetLocalization(key + "_des");
    }

    public void OnFillItem(int index, LeaderboardItem row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Log.Debug("index: " + index + " item: " + row.GameObject.Name);
        var records = Service.CurrentRecords;
        if (index < records.Count)
            row.Initialize(records[index]).Forget("Filling a leaderboard row");
    }

    public int OnHeightItem(int index) => (int)(list?.ItemHeight ?? 0);

    public void Hide()
    {
        if (!ContentCatalog.Of(Host).ReleaseInstance(GameObject))
            Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (relabel is not null)
            LocalizationManager.RemoveEventOnLanguageChange(relabel);
    }

    /// <summary>The rows and the titles of the board the service holds now.</summary>
    private void ShowHeld()
    {
        if (list is not null)
            list.ItemCount = Service.CurrentRecords.Count;
        EmptyListLine.Set(emptyText, Service.CurrentRecords.Count == 0, LeaderboardService.EmptyKey);
        SetLocalization();
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
