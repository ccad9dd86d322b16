using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The map picker: one card per authored stage look. It preselects the current room's stage, or the first card's
/// outside a room, and reports each pick with whether it was that preselection.
/// </summary>
public class SelectMapPanel : Behaviour
{
    private Action<StagePrototype, bool>? selectMap;
    private Action? closed;

    public Button? SettingButton { get; set; }

    public MapSelect[] MapSelects { get; set; } = [];

    /// <summary>The authored card looks by name, which the cards name in the template.</summary>
    public IReadOnlyDictionary<string, MapSelectData>? Looks { get; set; }

    /// <summary>Ends when every card has shown its look (a card that failed is logged and counted as done).</summary>
    public Task CardsReady { get; private set; } = Task.CompletedTask;

    public bool IsShown => GameObject.ActiveSelf;

    [Service(Required = false)]
    public GamingNetworkManager? GamingNetworkManager { get; set; }

    /// <summary>
    /// <paramref name="onClosed"/> runs when the close button shuts the picker without a pick, so an owner that
    /// stepped aside for it (the create dialog) comes back as it was.
    /// </summary>
    public void Initialized(Action<StagePrototype, bool>? onSelect, Action? onClosed = null)
    {
        selectMap = onSelect;
        closed = onClosed;
        Hide();
        SettingButton?.OnClickAnimation(Close);
    }

    public void CreateMapSelect(StagePrototypesData? stagePrototypesData)
    {
        var stages = stagePrototypesData ?? throw new InvalidOperationException("The master data has no stages.");
        var cards = new List<Task>();
        foreach (var card in MapSelects)
        {
            card.UnlockData ??= Look(card.UnlockDataName);
            card.LockData ??= Look(card.LockDataName);
            cards.Add(InitializeCardAsync(card, stages));
        }

        CardsReady = Task.WhenAll(cards);
        var room = GamingNetworkManager?.CurrentMatchInstance;
        var preselected = room is null || string.IsNullOrEmpty(room.StageId)
            ? MapSelects.FirstOrDefault()?.StagePrototype
            : stages.StagePrototypes?.GetValueOrDefault(room.StageId);
        if (preselected is null)
        {
            Log.Warning("The map picker has no stage to preselect.");
            return;
        }

        selectMap?.Invoke(preselected, true);
    }

    public void ShowMaps() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The close button: the picker goes without a pick.</summary>
    public void Close()
    {
        Hide();
        closed?.Invoke();
    }

    private MapSelectData? Look(string? name) => name is not null && Looks?.GetValueOrDefault(name) is { } look ? look : null;

    private async Task InitializeCardAsync(MapSelect card, StagePrototypesData stages)
    {
        try
        {
            await card.InitializeAsync(stages, OnGetButtonClicked);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Map card '{card.Name}' could not be set up");
        }
    }

    private void OnGetButtonClicked(StagePrototype stagePrototype)
    {
        Hide();
        selectMap?.Invoke(stagePrototype, false);
    }
}
