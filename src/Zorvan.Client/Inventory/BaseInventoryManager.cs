/*
 * Holds the data and state behind an item grid and signals changes through events. Initialize
 * turns owned items and shop entries into records in one flat list, then Group sorts them into a
 * list per category. ChangeMainCategory picks the current list and its action, OnSlotClick and
 * OnSlotHold select by index within that list, and InventoryActionInvoke runs the action on behalf
 * of the selection. Actions should be registered before their category is opened, since they are
 * looked up at that moment.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Inventory;

/// <summary>
/// The model behind an item grid: one record per owned item or shop entry, grouped by main category, with the
/// current category, the selection and one optional action per category (equip, buy). It draws nothing; the grid
/// listens to its events and calls it.
/// </summary>
public class BaseInventoryManager : Behaviour
{
    private InventoryInitializeData initializeData = new();
    private readonly List<InventorySlotData> allInventorySlotDataList = [];
    private readonly Dictionary<ItemMainCategory, List<InventorySlotData>> inventorySlotDataDict = [];
    private readonly Dictionary<ItemMainCategory, InventoryActionData> actionDataDict = [];
    /// <summary>
    /// The action and list of the open category, both looked up by ChangeMainCategory. Either is
    /// null when the category has no action or no records, so readers of
    /// CurrentInventorySlotDataList must accept null.
    /// </summary>
    private InventoryActionData? currentActionData;
    private List<InventorySlotData>? currentList;
    private bool isActionRunning;

    /// <summary>One registered action: its name labels the action buttons.</summary>
    public class InventoryActionData(string actionName, Func<Task> onClickAsync)
    {
        public string ActionName { get; } = actionName;

        public Func<Task> OnClickAsync { get; } = onClickAsync;
    }

    public event Action? OnSlotClickListener;
    public event Action? OnSlotHoldListener;
    public event Action? OnActionClickListener;
    public event Action? OnMainCategoryChangeListener;
    public event Action? OmManagerResetListener;

    /// <summary>The master data the records are built from; the application object's when none is handed in.</summary>
    [Service(Required = false)]
    public GameDataManager? GameData { get; set; }

    public InventoryInitializeData InitializeData => initializeData;

    public IReadOnlyList<InventorySlotData> AllInventorySlotDataList => allInventorySlotDataList;

    public ItemMainCategory CurrentMainCategory { get; private set; } = ItemMainCategory.Undefine;

    public IReadOnlyList<InventorySlotData>? CurrentInventorySlotDataList => currentList;

    public InventorySlotData? SelectedSlotData { get; private set; }

    public bool IsHaSSelectedSlotData => SelectedSlotData is not null;

    public bool IsHaveAction => currentActionData is not null;

    public string? CurrentActionName => currentActionData?.ActionName;

    /// <summary>True while the action runs; a second invocation meanwhile is ignored.</summary>
    public bool IsActionRunning => isActionRunning;

    public virtual void Initialize(InventoryInitializeData data)
    {
        initializeData = data ?? throw new ArgumentNullException(nameof(data));
        var gameData = GameData
            ?? throw new InvalidOperationException("No master data to build the inventory from");
        // Both sources may be present; their records then share one list, owned items first.
        // Grouping has to come last because it reads the finished list.
        if (data.ItemInfos is not null)
        {
            BuildOwnedItems(data.ItemInfos, gameData);
        }

        if (data.ShopItemPrototypes is not null)
        {
            BuildShopItems(data.ShopItemPrototypes, gameData);
        }

        Group();
    }

    public void AddActionData(ItemMainCategory category, Func<Task> onClick, string actionName)
    {
        // The first registration for a category stays; a second is dropped with a warning. To
        // replace an action, remove the old one first.
        if (!actionDataDict.TryAdd(category, new InventoryActionData(actionName, onClick)))
        {
            PlatformLog.Warning($"Inventory Action data for '{category}' already exists");
        }
    }

    /// <summary>
    /// Affects the next lookup only: a category that is already open keeps the action it was opened
    /// with.
    /// </summary>
    public void RemoveActionDict(ItemMainCategory category)
    {
        if (!actionDataDict.Remove(category))
        {
            PlatformLog.Warning($"Inventory Action data for '{category}' not found");
        }
    }

    public void ChangeMainCategory(ItemMainCategory category)
    {
        // Undefine stands for no category, so it raises the reset event rather than the category
        // change event.
        if (category == ItemMainCategory.Undefine)
        {
            PlatformLog.Warning($"Reset the inventory by main category set to '{category}'");
            Reset();
            return;
        }

        // Choosing the open category again keeps the selection and raises nothing.
        if (category == CurrentMainCategory)
        {
            return;
        }

        // The selection belongs to the old list, so it is dropped, and all state is in place
        // before listeners run and read it.
        SelectedSlotData = null;
        CurrentMainCategory = category;
        currentList = inventorySlotDataDict.GetValueOrDefault(category);
        currentActionData = actionDataDict.GetValueOrDefault(category);
        OnMainCategoryChangeListener?.Invoke();
    }

    public void Reset()
    {
        SelectedSlotData = null;
        CurrentMainCategory = ItemMainCategory.Undefine;
        currentList = null;
        currentActionData = null;
        OmManagerResetListener?.Invoke();
    }

    /// <summary>
    /// Raises no event, so a grid that shows the selection has to redraw itself.
    /// </summary>
    public void ClearSelectedSlot() => SelectedSlotData = null;

    public void OnSlotClick(int index)
    {
        if (Select(index))
        {
            OnSlotClickListener?.Invoke();
        }
    }

    public void OnSlotHold(int index)
    {
        if (Select(index))
        {
            OnSlotHoldListener?.Invoke();
        }
    }

    /// <summary>Starts the action without waiting; its failure is logged. A tap while it still runs is ignored.</summary>
    public void InventoryActionInvoke()
    {
        // The async method puts its exceptions into the task, which RunLogged awaits and logs, so
        // nothing is thrown at the caller.
        _ = RunLogged(OnActionClickAsync());
    }

    public async Task OnActionClickAsync()
    {
        // Needs a selected record, an open list and an action; otherwise the call ends quietly.
        // The action takes no argument, so it must find the selected record itself.
        if (SelectedSlotData is null || currentList is null || currentActionData is not { } action)
        {
            return;
        }

        if (isActionRunning)
        {
            PlatformLog.Warning($"Inventory action '{action.ActionName}' is still running; the repeated tap is ignored");
            return;
        }

        isActionRunning = true;
        try
        {
            await action.OnClickAsync();
        }
        finally
        {
            // Cleared even when the action throws, or later taps would be ignored for good.
            isActionRunning = false;
        }

        // Reached only after the action succeeds; a failure leaves through the finally block. The
        // running flag is already down, so a listener may start another action.
        OnActionClickListener?.Invoke();
    }

    private static async Task RunLogged(Task work)
    {
        try
        {
            await work;
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "Inventory action failed");
        }
    }

    private bool Select(int index)
    {
        // Indexes count within the open category: with three records 0 to 2 select, while 3 or -1
        // clears the selection and returns false, which keeps the click and hold events from
        // firing.
        if (currentList is null || index < 0 || index >= currentList.Count)
        {
            SelectedSlotData = null;
            return false;
        }

        SelectedSlotData = currentList[index];
        return true;
    }

    private void BuildOwnedItems(ItemInfo[] items, GameDataManager gameData)
    {
        // Group appends to the lists it finds, so old groups have to go before it runs.
        inventorySlotDataDict.Clear();
        foreach (var info in items)
        {
            if (info?.ItemId is not { } itemId || !ItemCategory.HasPrefix(itemId))
            {
                // One bad record must not end the screen's start-up: it is left out like a missing prototype.
                PlatformLog.Error("Can't find ItemPrototype for itemId: " + info?.ItemId);
                continue;
            }

            // The category is worked out from the id itself, which is why the prefix is checked
            // first.
            var (main, sub) = ItemCategory.GetItemCategoryByPrototypeId(itemId);
            if (gameData.GetItemPrototype(itemId) is not { } prototype)
            {
                continue;
            }

            // Only owned records carry an instance id, an amount and rent times. The amount is
            // stored as text in the invariant culture, so it reads the same under any language
            // setting.
            allInventorySlotDataList.Add(new InventorySlotData
            {
                ItemPrototypeId = itemId,
                InstanceId = info.InstanceId,
                Amount = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", info.Amount),
                MainCategory = main,
                SubCategory = sub,
                RentBeginAt = info.RentBeginAt,
                RentEndAt = info.RentEndAt,
                ItemPrototype = prototype,
            });
        }
    }

    private void BuildShopItems(ShopItemPrototype[] entries, GameDataManager gameData)
    {
        // Owned records built just before are not lost: they sit in the flat list, and Group puts
        // them back.
        inventorySlotDataDict.Clear();
        foreach (var entry in entries)
        {
            // Unusable shop entries are skipped without a log line, unlike owned items.
            if (entry?.ItemId is not { } itemId || !ItemCategory.HasPrefix(itemId))
            {
                continue;
            }

            var (main, sub) = ItemCategory.GetItemCategoryByPrototypeId(itemId);
            if (gameData.GetItemPrototype(itemId) is not { } prototype)
            {
                continue;
            }

            allInventorySlotDataList.Add(new InventorySlotData
            {
                ItemPrototypeId = itemId,
                ShopId = entry.ShopId,
                MainCategory = main,
                SubCategory = sub,
                Condition = entry.Condition,
                AvailableInfo = entry.AvailableInfo,
                ItemPrototype = prototype,
            });
        }
    }

    private void Group()
    {
        foreach (var record in allInventorySlotDataList)
        {
            // With the override on, all records land in the one override category, whatever their
            // own, and only opening that category shows them. The record's MainCategory stays
            // unchanged.
            var category = initializeData.IsOverrideCategory ? initializeData.OverrideCategory : record.MainCategory;
            if (!inventorySlotDataDict.TryGetValue(category, out var list))
            {
                inventorySlotDataDict[category] = list = [];
            }

            // Records keep the order of the flat list, and this position is the index that slot
            // clicks refer to.
            list.Add(record);
        }
    }
}
