using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Inventory;

/// <summary>
/// One cell of an item grid: a selection toggle, the item's icon, name and amount, a hold detector and a lock
/// overlay. A click reports the cell's record to the grid; a hold of 0.25 s reports a hold and shows the cell as
/// selected without a click. Cells are reused: each binding may be of another record, and what an earlier binding
/// still loads is never painted over a later one.
/// </summary>
public class BaseInventorySlot : Behaviour
{
    public const float HoldSeconds = 0.25f;

    private InventorySlotInitializeData? initializeData;
    private Action<bool>? onToggleChanged;
    private Action? onHoldFired;
    private string? shownIconId;
    private int bindGeneration;

    /// <summary>What the grid hands a cell for one record.</summary>
    public class InventorySlotInitializeData
    {
        /// <summary>The record's place in the category list, not its display position.</summary>
        public int Index;
        public string ItemPrototypeId = string.Empty;
        public string? InstanceId;
        public ToggleGroup? ToggleGroup;
        public InventorySlotData Data = new();
        public Action<int>? OnClick;
        public Action<int>? OnHold;
    }

    public Image? ItemImage { get; set; }

    public UiText? ItemNameText { get; set; }

    public UiText? ItemAmountText { get; set; }

    public Toggle? Toggle { get; set; }

    public HoldButton? HoldButton { get; set; }

    public CanvasGroup? LockOverlay { get; set; }

    /// <summary>The grid's icon cache; without one every binding loads its own icon.</summary>
    public ItemIconCache? ItemIcons { get; set; }

    /// <summary>The grid's cache of character icons, for cells that show who wears their item.</summary>
    public ItemIconCache? CharacterIcons { get; set; }

    [Service(Required = false)]
    public LocalizationManager? Localization { get; set; }

    [Service(Required = false)]
    public ItemEquipManager? EquipManager { get; set; }

    [Service(Required = false)]
    public ModelConditionManager? EquipRules { get; set; }

    public bool IsLock { get; private set; }

    public int Index => initializeData?.Index ?? -1;

    public string ItemPrototypeId => initializeData?.ItemPrototypeId ?? string.Empty;

    /// <summary>The record's item instance (the engine's own InstanceId names the object).</summary>
    public string? ItemInstanceId => initializeData?.InstanceId;

    public InventorySlotInitializeData? InitializeData => initializeData;

    public LocalizationManager? LocalizationManager => Localization;

    public ItemEquipManager? ItemEquipManager => EquipManager;

    /// <summary>Counts the bindings, so late loads of an earlier one can tell they are stale.</summary>
    protected int BindGeneration => bindGeneration;

    public virtual async Task InitializeAsync(InventorySlotInitializeData initializeData)
    {
        this.initializeData = initializeData ?? throw new ArgumentNullException(nameof(initializeData));
        var toggle = RequiredToggle();
        toggle.Interactable = false;
        toggle.Group = initializeData.ToggleGroup;
        toggle.OnValueChanged.AddListener(onToggleChanged ??= OnClick);
        HoldButton?.Initialize(onHoldFired ??= OnHold, HoldSeconds);
        var generation = ++bindGeneration;
        await SetDataAsync();
        if (generation == bindGeneration && this.initializeData == initializeData)
        {
            toggle.Interactable = !IsLock;
        }
    }

    /// <summary>Name, amount and icon of the bound record; an icon that arrives after a newer binding is dropped.</summary>
    public async Task SetDataAsync()
    {
        if (initializeData is not { } data)
        {
            return;
        }

        var generation = bindGeneration;
        SetName();
        if (ItemAmountText is not null)
        {
            ItemAmountText.Value = data.Data.Amount ?? string.Empty;
        }

        ReleaseIcon();
        var id = data.ItemPrototypeId;
        Task<Sprite?> loading;
        if (ItemIcons is { } icons)
        {
            loading = icons.Acquire(id);
            shownIconId = id;
        }
        else
        {
            loading = AddressableIconManager.LoadInGameItemIconAsync(id);
        }

        var sprite = loading.IsCompletedSuccessfully ? loading.Result : await loading;
        if (generation == bindGeneration && ItemImage.IsAlive())
        {
            ItemImage.Sprite = sprite;
        }
    }

    public virtual void OnClick(bool value)
    {
        if (value && !IsLock && initializeData is { } data)
        {
            data.OnClick?.Invoke(data.Index);
        }
    }

    public virtual void OnHold()
    {
        if (IsLock || initializeData is not { } data)
        {
            return;
        }

        data.OnHold?.Invoke(data.Index);
        SelectToggle(true, false);
    }

    public virtual void SelectToggle(bool value, bool isNotifyWithCallback)
    {
        if (IsLock)
        {
            return;
        }

        var toggle = RequiredToggle();
        if (!isNotifyWithCallback)
        {
            toggle.SetIsOnWithoutNotify(value);
        }
        else if (value)
        {
            toggle.IsOn = true;
        }
        else
        {
            HandleToggleOff();
        }
    }

    public virtual void HandleToggleOff()
    {
        var toggle = RequiredToggle();
        if (toggle.Group is { AllowSwitchOff: true })
        {
            toggle.IsOn = false;
        }
        else
        {
            toggle.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Unbinds the cell: no listeners, no icon, out of its group, switched off. The lock stays as it was.</summary>
    public virtual void Reset()
    {
        bindGeneration++;
        var toggle = RequiredToggle();
        toggle.OnValueChanged.RemoveAllListeners();
        ReleaseIcon();
        if (ItemImage is not null)
        {
            ItemImage.Sprite = null;
        }

        toggle.Group = null;
        HandleToggleOff();
        initializeData = null;
    }

    public void LockSlot(bool isLock)
    {
        IsLock = isLock;
        if (LockOverlay is { } overlay)
        {
            overlay.Alpha = isLock ? 1f : 0f;
            overlay.BlocksRaycasts = isLock;
            overlay.Interactable = isLock;
        }

        RequiredToggle().Interactable = !isLock;
    }

    /// <summary>Locked exactly when the equip rules say the character may not wear the item.</summary>
    public void CheckCharacterCanInteractWithThisSlot(string characterId) =>
        LockSlot(IsLockedFor(EquipRules, ItemPrototypeId, characterId));

    /// <summary>Without rules nothing is locked: the server still refuses what may not be worn.</summary>
    public static bool IsLockedFor(ModelConditionManager? rules, string itemPrototypeId, string characterId) =>
        rules is not null && !rules.IsModelCanEquipOnThisCharacter(itemPrototypeId, characterId);

    public void ChangeItemNameAndAmountColor(Color nameColor, Color amountColor)
    {
        if (ItemNameText is not null)
        {
            ItemNameText.Color = nameColor;
        }

        if (ItemAmountText is not null)
        {
            ItemAmountText.Color = amountColor;
        }
    }

    public void EnableToggle(bool value) => RequiredToggle().Interactable = value;

    /// <summary>Relays a language change to the bound cell; the grid calls it for the cells it shows, so pooled cells hear nothing.</summary>
    public void OnLanguageChange(SystemLanguage language) => SetName();

    protected override void OnDestroy() => ReleaseIcon();

    protected Toggle RequiredToggle() => Toggle ?? throw new InvalidOperationException("The inventory cell has no toggle.");

    private void SetName()
    {
        if (ItemNameText is not null && initializeData is { } data)
        {
            ItemNameText.Value = LocalizationManager?.GetLocalization(data.ItemPrototypeId) ?? data.ItemPrototypeId;
        }
    }

    private void ReleaseIcon()
    {
        if (shownIconId is { } id)
        {
            ItemIcons?.Release(id);
            shownIconId = null;
        }
    }
}
