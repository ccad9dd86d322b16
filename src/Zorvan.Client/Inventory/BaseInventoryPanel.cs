using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Inventory;

/// <summary>
/// An item grid bound to one inventory model. It keeps the displayed records as a list and shows them through the
/// recycling list, one row a line of cells, so only the rows in view exist however many records there are. A cell's
/// <c>Index</c> is its record's place in the category list; display positions count in the displayed list. The
/// selection and the locks belong to the records and are applied again whenever a row is bound. Each display
/// request counts a generation: an earlier display still waiting for its icons never selects over a later one.
/// </summary>
public class BaseInventoryPanel : Behaviour
{
    private readonly List<BaseInventorySlot.InventorySlotInitializeData> shown = [];
    private readonly List<bool> locks = [];
    private readonly List<Task> pendingLoads = [];
    private InventorySlotData[]? currentItemList;
    private Action<int>? onCellClick;
    private Action<int>? onCellHold;
    private ItemIconCache? itemIcons;
    private ItemIconCache? characterIcons;
    private Action<SystemLanguage>? relabel;
    private LocalizationManager? listeningTo;
    private int selectedIndex = -1;
    private int displayGeneration;

    /// <summary>The cell template; its root carries a <see cref="BaseInventorySlot"/>.</summary>
    public string SlotAddress { get; set; } = InventorySlot.Address;

    /// <summary>The recycling list the rows live in (with its scroll view on the same object).</summary>
    public RecyclingListView? SlotList { get; set; }

    public ToggleGroup? ToggleGroup { get; set; }

    public int ColumnCount { get; set; } = 4;

    public float CellSpacing { get; set; } = 10f;

    /// <summary>The equip rules the locks follow; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public ModelConditionManager? EquipRules { get; set; }

    [Service(Required = false)]
    public LocalizationManager? Localization { get; set; }

    [Service(Required = false)]
    public ItemEquipManager? EquipManager { get; set; }

    public BaseInventoryManager? Manager { get; private set; }

    /// <summary>The grid's one action (equip, buy), shown when its manager has one and usable once a cell is chosen.</summary>
    public Button? ActionButton { get; set; }

    public UiText? ActionButtonText { get; set; }

    public ItemEquipManager? ItemEquipManager => EquipManager;

    public ItemIconCache ItemIcons => itemIcons ??= new ItemIconCache(AddressableIconManager.LoadInGameItemIconAsync, AddressableManager.ReleaseSprite);

    public ItemIconCache CharacterIcons => characterIcons ??= new ItemIconCache(AddressableIconManager.LoadIconAsync, AddressableManager.ReleaseSprite);

    /// <summary>The records displayed now, in display order, as their cells are given them.</summary>
    public IReadOnlyList<BaseInventorySlot.InventorySlotInitializeData> DisplayedRecords => shown;

    public IReadOnlyList<InventorySlotData>? CurrentItemList => currentItemList;

    /// <summary>The selected record's place in the category list; -1 for none.</summary>
    public int SelectedIndex => selectedIndex;

    public bool IsLockedAt(int displayPosition) => displayPosition >= 0 && displayPosition < locks.Count && locks[displayPosition];

    /// <summary>The bound cells now in view, in display order.</summary>
    public IReadOnlyList<BaseInventorySlot> InventorySlotGUIList
    {
        get
        {
            var cells = new List<BaseInventorySlot>();
            if (SlotList is null)
            {
                return cells;
            }

            foreach (var line in SlotList.VisibleRows.Keys.Order())
            {
                if (SlotList.VisibleRows[line].GetComponent<InventoryRow>() is { } row)
                {
                    cells.AddRange(row.Cells.Where(c => c.InitializeData is not null));
                }
            }

            return cells;
        }
    }

    /// <summary>Every cell made so far, shown or pooled.</summary>
    public IEnumerable<BaseInventorySlot> AllCells =>
        SlotList?.GetComponent<ScrollRect>()?.Content?.Children.Select(c => c.GetComponent<InventoryRow>()).OfType<InventoryRow>().SelectMany(r => r.Cells) ?? [];

    public virtual Task InitializeAsync(BaseInventoryManager manager)
    {
        Manager = manager ?? throw new ArgumentNullException(nameof(manager));
        var list = SlotList ?? throw new InvalidOperationException("The item grid has no recycling list.");
        onCellClick ??= OnCellClick;
        onCellHold ??= OnCellHold;
        list.CreateRow = CreateRow;
        list.BindRow = BindRow;
        manager.OnMainCategoryChangeListener += OnMainCategoryChange;
        manager.OmManagerResetListener += OnManagerReset;
        // One subscription for the whole grid: the shown cells are renamed, the pooled ones are not bound to anything.
        if (listeningTo is null && (Localization) is { } texts)
        {
            relabel = OnLanguageChange;
            texts.AddEventOnLanguageChange(relabel);
            listeningTo = texts;
        }

        return Task.CompletedTask;
    }

    public virtual void OnMainCategoryChange() => currentItemList = Manager?.CurrentInventorySlotDataList?.ToArray();

    public virtual void OnManagerReset() => ResetAllSlot();

    public Task DisplayItemByMainCategoryAsync(int selectSlotIndex) => DisplayAsync(null, selectSlotIndex);

    public Task DisplayItemBySubCategoryAsync(EquipmentSlotId subCategory, int selectSlotIndex) => DisplayAsync(subCategory, selectSlotIndex);

    public Task RefreshItemMainCategoryAsync(int selectSlotIndex) => DisplayItemByMainCategoryAsync(selectSlotIndex);

    public Task RefreshItemSubCategoryAsync(EquipmentSlotId subCategory, int selectSlotIndex) => DisplayItemBySubCategoryAsync(subCategory, selectSlotIndex);

    /// <summary>
    /// Switches the cell at a display position on, which selects its record in the model. A locked target gives
    /// way to the next unlocked one after it, wrapping round; with none unlocked nothing is selected.
    /// </summary>
    public void SelectSlot(int selectSlotIndex)
    {
        if (selectSlotIndex < 0 || selectSlotIndex >= shown.Count)
        {
            return;
        }

        var target = -1;
        for (var step = 0; step < shown.Count; step++)
        {
            var position = (selectSlotIndex + step) % shown.Count;
            if (!locks[position])
            {
                target = position;
                break;
            }
        }

        if (target < 0)
        {
            return;
        }

        var cell = CellAt(target) ?? ScrollToLine(target / ColumnCount, target);
        if (cell is null)
        {
            OnCellClick(shown[target].Index);
        }
        else if (cell.Toggle is { IsOn: true })
        {
            cell.OnClick(true);
        }
        else
        {
            cell.SelectToggle(true, true);
        }
    }

    public int GetItemIndexByInstanceId(string? instanceId)
    {
        for (var position = 0; position < shown.Count; position++)
        {
            if (string.Equals(shown[position].InstanceId, instanceId, StringComparison.Ordinal))
            {
                return position;
            }
        }

        return -1;
    }

    /// <summary>Locks every displayed record whose item the character may not wear.</summary>
    public void HandelLockSlot(string characterId)
    {
        var rules = EquipRules;
        for (var position = 0; position < shown.Count; position++)
        {
            locks[position] = BaseInventorySlot.IsLockedFor(rules, shown[position].ItemPrototypeId, characterId);
        }

        foreach (var cell in InventorySlotGUIList)
        {
            cell.EquipRules ??= rules;
            cell.CheckCharacterCanInteractWithThisSlot(characterId);
        }
    }

    public BaseInventorySlot.InventorySlotInitializeData CreateInventorySlotInitializeData(InventorySlotData data, int index)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new BaseInventorySlot.InventorySlotInitializeData
        {
            Index = index,
            InstanceId = data.InstanceId,
            ItemPrototypeId = data.ItemPrototypeId,
            ToggleGroup = ToggleGroup,
            Data = data,
            OnClick = onCellClick ??= OnCellClick,
            OnHold = onCellHold ??= OnCellHold,
        };
    }

    /// <summary>Empties the grid: every cell unbound and pooled with its row, every icon released, no selection.</summary>
    public void ResetAllSlot()
    {
        displayGeneration++;
        foreach (var cell in InventorySlotGUIList)
        {
            cell.SelectToggle(false, true);
            cell.Reset();
        }

        selectedIndex = -1;
        shown.Clear();
        locks.Clear();
        if (SlotList is { } list)
        {
            list.ItemCount = 0;
            if (list.GetComponent<ScrollRect>()?.Content is { } content)
            {
                content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
            }
        }

        itemIcons?.Sweep();
        characterIcons?.Sweep();
    }

    /// <summary>A row left the view: its cells let go of their records and icons. Indexed, as scrolling runs it every few frames and must not allocate.</summary>
    internal void UnbindRow(InventoryRow row)
    {
        var cells = row.Cells;
        for (var column = 0; column < cells.Count; column++)
        {
            var cell = cells[column];
            if (cell.InitializeData is not null)
            {
                cell.Reset();
            }
        }

        row.Line = -1;
    }

    /// <summary>Sets a cell up once, as it is made: the grid's caches and services.</summary>
    protected virtual void PrepareCell(BaseInventorySlot cell)
    {
        cell.ItemIcons = ItemIcons;
        cell.CharacterIcons = CharacterIcons;
        cell.Localization ??= Localization;
        cell.EquipManager ??= EquipManager;
        cell.EquipRules ??= EquipRules;
    }

    /// <summary>The character whose equip rules lock the cells of every display; none locks nothing.</summary>
    protected virtual string? LockCharacterId => null;

    /// <summary>Runs after a cell has been given a record; subclasses add their looks.</summary>
    protected virtual void OnCellBound(BaseInventorySlot cell, int displayPosition)
    {
    }

    protected override void LateUpdate()
    {
        itemIcons?.Sweep();
        characterIcons?.Sweep();
    }

    private async Task DisplayAsync(EquipmentSlotId? subCategory, int selectSlotIndex)
    {
        ResetAllSlot();
        var generation = displayGeneration;
        if (currentItemList is { } records)
        {
            for (var index = 0; index < records.Length; index++)
            {
                if (subCategory is { } only && records[index].SubCategory != only)
                {
                    continue;
                }

                shown.Add(CreateInventorySlotInitializeData(records[index], index));
                locks.Add(false);
            }
        }

        if (LockCharacterId is { } character)
        {
            // Locked before any cell is bound, so no tap can reach a cell that is about to be locked.
            var rules = EquipRules;
            for (var position = 0; position < shown.Count; position++)
            {
                locks[position] = BaseInventorySlot.IsLockedFor(rules, shown[position].ItemPrototypeId, character);
            }
        }

        pendingLoads.Clear();
        var list = SlotList ?? throw new InvalidOperationException("The item grid has no recycling list.");
        list.ItemCount = (shown.Count + ColumnCount - 1) / ColumnCount;
        if (pendingLoads.Count > 0)
        {
            await Task.WhenAll(pendingLoads.ToArray());
        }

        if (generation == displayGeneration && shown.Count > 0)
        {
            SelectSlot(selectSlotIndex);
        }
    }

    private RectTransform CreateRow(RectTransform content)
    {
        var rowObject = new GameObject("Row", typeof(RectTransform));
        var rect = (RectTransform)rowObject.Transform;
        rect.SetParent(content, worldPositionStays: false);
        var row = rowObject.AddComponent<InventoryRow>();
        row.Owner = this;
        var library = TemplateLibrary.Of(Host);
        for (var column = 0; column < ColumnCount; column++)
        {
            var cellObject = library.Instantiate(SlotAddress);
            var cellRect = (RectTransform)cellObject.Transform;
            cellRect.SetParent(rect, worldPositionStays: false);
            cellRect.AnchorMin = new Vector2((float)column / ColumnCount, 0);
            cellRect.AnchorMax = new Vector2((float)(column + 1) / ColumnCount, 1);
            cellRect.Pivot = new Vector2(0.5f, 0.5f);
            cellRect.OffsetMin = new Vector2(CellSpacing / 2, 0);
            cellRect.OffsetMax = new Vector2(-CellSpacing / 2, 0);
            var cell = cellObject.GetComponent<BaseInventorySlot>()
                ?? throw new InvalidOperationException($"The cell template '{SlotAddress}' carries no inventory cell.");
            PrepareCell(cell);
            cellObject.SetActive(false);
            row.Add(cell);
        }

        return rect;
    }

    private void BindRow(RectTransform rect, int line)
    {
        if (rect.GetComponent<InventoryRow>() is not { } row)
        {
            return;
        }

        row.Line = line;
        for (var column = 0; column < row.Cells.Count; column++)
        {
            var cell = row.Cells[column];
            var position = line * ColumnCount + column;
            if (cell.InitializeData is not null)
            {
                cell.Reset();
            }

            if (position >= shown.Count)
            {
                cell.GameObject.SetActive(false);
                continue;
            }

            cell.GameObject.SetActive(true);
            cell.LockSlot(locks[position]);
            var loading = cell.InitializeAsync(shown[position]);
            if (!loading.IsCompleted)
            {
                pendingLoads.Add(loading);
            }

            if (shown[position].Index == selectedIndex)
            {
                cell.SelectToggle(true, false);
            }

            OnCellBound(cell, position);
        }
    }

    private BaseInventorySlot? CellAt(int displayPosition)
    {
        if (SlotList is null || !SlotList.VisibleRows.TryGetValue(displayPosition / ColumnCount, out var rect))
        {
            return null;
        }

        return rect.GetComponent<InventoryRow>() is { } row && displayPosition % ColumnCount < row.Cells.Count
            ? row.Cells[displayPosition % ColumnCount]
            : null;
    }

    private BaseInventorySlot? ScrollToLine(int line, int displayPosition)
    {
        SlotList?.ScrollTo(line);
        return CellAt(displayPosition);
    }

    private void OnLanguageChange(SystemLanguage language)
    {
        foreach (var cell in InventorySlotGUIList)
        {
            cell.OnLanguageChange(language);
        }
    }

    private void OnCellClick(int index)
    {
        selectedIndex = index;
        Manager?.OnSlotClick(index);
    }

    private void OnCellHold(int index)
    {
        selectedIndex = index;
        Manager?.OnSlotHold(index);
    }

    protected override void OnDestroy()
    {
        if (listeningTo is not null && relabel is not null)
        {
            listeningTo.RemoveEventOnLanguageChange(relabel);
        }

        if (Manager is { } manager)
        {
            manager.OnMainCategoryChangeListener -= OnMainCategoryChange;
            manager.OmManagerResetListener -= OnManagerReset;
        }
    }

    public void UpdateActionButtonDataAfterChangeMainCategory()
    {
        if (ActionButton is null || Manager is null)
        {
            return;
        }

        ActionButton.GameObject.SetActive(Manager.IsHaveAction);
        if (Manager.IsHaveAction && ActionButtonText is not null && Manager.CurrentActionName is { } name)
        {
            LocalizationHandler.Show(ActionButtonText, name);
        }
    }

    public void UpdateActionButtonInteractable()
    {
        if (ActionButton is not null)
        {
            ActionButton.Interactable = Manager?.IsHaSSelectedSlotData == true;
        }
    }
}
