using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Inventory;

/// <summary>
/// The inventory screen's grid: four main-category tabs, one sub-category button per equipment slot of the tab
/// (and one for the tab's items without a slot: race items, materials), the cells of the shown sub-category, and the action button of the category when the model has one. A hold on a
/// cell opens the item-detail popup. Each tab change counts a generation, so buttons of an earlier tab still
/// loading their icons never land in a later tab's row. A grid without a tab bar has its category set by its owner.
/// </summary>
public class InventoryPanel : BaseInventoryPanel
{
    public const string Address = "Ui/Widgets/InventoryPanel";

    private static readonly ItemMainCategory[] TabOrder = [ItemMainCategory.Costume, ItemMainCategory.Accessory, ItemMainCategory.Consume, ItemMainCategory.Material];

    private readonly List<EquipmentSlotId> subCategoryList = [];
    private readonly List<SubCategoryButton> subCategoryButtonList = [];
    private EquipmentSlotId currentSubCategory = EquipmentSlotId.EquipmentSlotIdUndefined;
    private bool subCategoryShown;
    private int categoryGeneration;

    public TabGroup? MainCategoryTabGroup { get; set; }

    public string SubCategoryAddress { get; set; } = SubCategoryButton.Address;

    public RectTransform? SubCategoryContainer { get; set; }

    public AssetReferencePool? SubCategoryPool { get; set; }

    public ToggleGroup? SubCategoryToggleGroup { get; set; }

    /// <summary>The popup a hold opens; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public ItemDetailManager? Details { get; set; }

    public EquipmentSlotId CurrentSubCategory => currentSubCategory;

    public IReadOnlyList<EquipmentSlotId> SubCategoryList => subCategoryList;

    public IReadOnlyList<SubCategoryButton> SubCategoryButtonList => subCategoryButtonList;

    /// <summary>The last sub-category display started, for whoever waits for the grid to settle.</summary>
    public Task? LastDisplay { get; protected set; }

    /// <summary>The last rebuild of the sub-category buttons, for whoever waits for it.</summary>
    public Task? LastCategoryBuild { get; private set; }

    public override async Task InitializeAsync(BaseInventoryManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        await RequiredPool().CreatePoolAsync(SubCategoryAddress, 0);
        await base.InitializeAsync(manager);
        ActionButton?.OnClickAnimation(0.2f, false, manager.InventoryActionInvoke);
        if (ActionButtonText is null && ActionButton is not null)
        {
            ActionButtonText = ActionButton.GameObject.GetComponentInChildren<UiText>();
        }

        manager.OnSlotClickListener += UpdateActionButtonInteractable;
        manager.OnSlotHoldListener += OnSlotHold;
        manager.OnActionClickListener += OnActionClick;
        if (MainCategoryTabGroup is { } tabs)
        {
            await tabs.InitializedAsync([.. TabOrder.Select(category => new TabData(category, () => manager.ChangeMainCategory(category)))]);
        }
    }

    public override void OnMainCategoryChange()
    {
        base.OnMainCategoryChange();
        LastCategoryBuild = ChangeCategoryAsync();
        LastCategoryBuild.Forget("Inventory tab change");
    }

    public async Task CreateSubCategoryAsync()
    {
        ClearSubCategory();
        var generation = ++categoryGeneration;
        var category = Manager?.CurrentMainCategory ?? ItemMainCategory.Undefine;
        var slots = ItemCategoryData.GetInventorySubCategories(category);
        var pool = RequiredPool();
        foreach (var slot in slots)
        {
            var taken = pool.Take(SubCategoryContainer);
            var button = taken.GetComponent<SubCategoryButton>()
                ?? throw new InvalidOperationException($"The sub-category template '{SubCategoryAddress}' carries no SubCategoryButton.");
            var shownSlot = slot;
            var icon = slot == EquipmentSlotId.EquipmentSlotIdUndefined ? ItemCategoryData.SlotlessIconId(category) : slot.ToString();
            await button.InitializeAsync(() => OnSubCategoryChangeASync(shownSlot).Forget("Sub-category change"), icon, SubCategoryToggleGroup);
            if (generation != categoryGeneration)
            {
                // A later tab took over while this icon loaded.
                button.Reset();
                pool.Return(taken);
                return;
            }

            subCategoryList.Add(slot);
            subCategoryButtonList.Add(button);
        }

        if (subCategoryButtonList.Count > 0)
        {
            subCategoryButtonList[0].ForceSelect();
        }
    }

    public void ClearSubCategory()
    {
        var pool = RequiredPool();
        foreach (var button in subCategoryButtonList)
        {
            button.Reset();
            pool.Return(button.GameObject);
        }

        subCategoryList.Clear();
        subCategoryButtonList.Clear();
        currentSubCategory = EquipmentSlotId.EquipmentSlotIdUndefined;
        subCategoryShown = false;
        // A build still loading its icons belongs to the bar just cleared.
        categoryGeneration++;
    }

    public Task OnSubCategoryChangeASync(EquipmentSlotId subCategory)
    {
        // The slotless button is a button of the bar like the others; a value the bar does not hold shows nothing.
        if ((subCategoryShown && subCategory == currentSubCategory) || !subCategoryList.Contains(subCategory))
        {
            return Task.CompletedTask;
        }

        Manager?.ClearSelectedSlot();
        currentSubCategory = subCategory;
        subCategoryShown = true;
        LastDisplay = ShowSubCategoryAsync(subCategory);
        return LastDisplay;
    }

    public virtual void OnSlotHold()
    {
        if (Manager?.SelectedSlotData is { } data && (Details) is { } details)
        {
            details.Show(data, null, null, Manager.CurrentActionName, null, false).Forget("Item detail of " + data.ItemPrototypeId);
        }

        UpdateActionButtonInteractable();
    }

    public virtual void OnActionClick()
    {
        UpdateActionButtonInteractable();
        var position = GetItemIndexByInstanceId(Manager?.SelectedSlotData?.InstanceId);
        LastDisplay = RefreshItemSubCategoryAsync(currentSubCategory, position);
        LastDisplay.Forget("Inventory refresh after its action");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Manager is { } manager)
        {
            manager.OnSlotClickListener -= UpdateActionButtonInteractable;
            manager.OnSlotHoldListener -= OnSlotHold;
            manager.OnActionClickListener -= OnActionClick;
        }
    }

    private async Task ChangeCategoryAsync()
    {
        var build = CreateSubCategoryAsync();
        var generation = categoryGeneration;
        await build;
        if (generation != categoryGeneration)
        {
            return;
        }

        if (subCategoryList.Count > 0)
        {
            await OnSubCategoryChangeASync(subCategoryList[0]);
        }

        UpdateActionButtonDataAfterChangeMainCategory();
    }

    /// <summary>Runs once a sub-category's cells are shown with nothing selected.</summary>
    protected virtual void OnSubCategoryShown(EquipmentSlotId subCategory) => UpdateActionButtonInteractable();

    private async Task ShowSubCategoryAsync(EquipmentSlotId subCategory)
    {
        await DisplayItemBySubCategoryAsync(subCategory, -1);
        OnSubCategoryShown(subCategory);
    }

    private AssetReferencePool RequiredPool() =>
        SubCategoryPool ?? throw new InvalidOperationException("The inventory grid has no sub-category pool.");
}
