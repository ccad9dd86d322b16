using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Shop;

/// <summary>
/// The item shop's grid: one tab (Costume) listing every offer, cells the current character may not wear locked,
/// a tap opening the item-detail popup inside the shop with the price and the buy button, and the buy button
/// below the grid.
/// </summary>
public class TestingShopInvPanel : BaseInventoryPanel
{
    public const string ShopAddress = "Ui/Widgets/ShopPanel";

    public TabGroup? MainCategoryTabGroup { get; set; }

    public Transform? ItemDetailParent { get; private set; }

    /// <summary>The popup a tap opens; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public ItemDetailManager? Details { get; set; }

    /// <summary>The character whose equip rules lock cells; the current character when not handed in.</summary>
    public Func<string>? LockCharacter { get; set; }

    /// <summary>The last redraw after a category change, for whoever waits for the grid to settle.</summary>
    public Task? LastDisplay { get; private set; }

    /// <summary>The last popup opened by a tap, for whoever waits for it.</summary>
    public Task? LastDetail { get; private set; }

    [Service(Required = false)]
    public SaveManager? Save { get; set; }

    public async Task InitializeAsync(BaseInventoryManager manager, Transform? itemDetailParent)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ItemDetailParent = itemDetailParent;
        await base.InitializeAsync(manager);
        ActionButton?.OnClickAnimation(0.2f, false, manager.InventoryActionInvoke);
        if (ActionButtonText is null && ActionButton is not null)
        {
            ActionButtonText = ActionButton.GameObject.GetComponentInChildren<UiText>();
        }

        manager.OnSlotClickListener += OnSlotClick;
        manager.OnActionClickListener += OnActionClick;
        var tabs = MainCategoryTabGroup ?? throw new InvalidOperationException("The shop grid has no tab bar.");
        await tabs.InitializedAsync([new TabData(ItemMainCategory.Costume, () => manager.ChangeMainCategory(ItemMainCategory.Costume))]);
    }

    public override void OnMainCategoryChange()
    {
        base.OnMainCategoryChange();
        LastDisplay = RedrawAsync();
        LastDisplay.Forget("Shop grid redraw");
    }

    /// <summary>
    /// Opens the popup of the tapped offer. It closes no spinner: a purchase still running keeps its own, which
    /// only that purchase closes.
    /// </summary>
    public void OnSlotClick()
    {
        UpdateActionButtonInteractable();
        if (Manager?.SelectedSlotData is not { } data || (Details) is not { } details)
        {
            return;
        }

        var manager = Manager;
        LastDetail = details.Show(data, ItemDetailParent, manager.InventoryActionInvoke, manager.CurrentActionName, null, true);
        LastDetail.Forget("Item detail of " + data.ItemPrototypeId);
    }

    public void OnActionClick() => UpdateActionButtonInteractable();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Manager is { } manager)
        {
            manager.OnSlotClickListener -= OnSlotClick;
            manager.OnActionClickListener -= OnActionClick;
        }
    }

    protected override string? LockCharacterId => LockCharacter?.Invoke() ?? Save?.CurrentCharacterId;

    private async Task RedrawAsync()
    {
        await DisplayItemByMainCategoryAsync(-1);
        UpdateActionButtonDataAfterChangeMainCategory();
        UpdateActionButtonInteractable();
        HandelLockSlot(LockCharacterId ?? string.Empty);
    }
}
