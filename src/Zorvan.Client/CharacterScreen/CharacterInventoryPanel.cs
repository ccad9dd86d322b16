using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// The character screen's item grid: the sub-category bar and cells of the inventory grid, locked by what the
/// selected character may wear, the labels of the screen's action button and of the item-detail popup, and the
/// refresh after an equip. A label says "unequip" exactly when the selected character wears that very instance in
/// its slot, the same test the action itself makes.
/// </summary>
public class CharacterInventoryPanel : InventoryPanel
{
    private LocalizationManager? listeningTo;
    private CharacterPanel? characterPanel;

    public CanvasGroup? SlotGroup { get; set; }

    public CanvasGroup? SubCategoryGroup { get; set; }

    /// <summary>Asks the character panel to refresh the column and the action button.</summary>
    public event Action? OnUpdateActionButton;

    /// <summary>Raised once the grid shows another sub-category.</summary>
    public event Action? OnSubCategoryChangeListener;

    public CharacterPanel? CharacterPanel => characterPanel;

    /// <summary>The last hold's popup, for whoever waits for it.</summary>
    public Task? LastHold { get; private set; }

    protected override string? LockCharacterId => characterPanel?.SelectCharacterId;

    public async Task InitializeAsync(CharacterPanel owner, BaseInventoryManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        await InitializeAsync(manager);
        characterPanel = owner ?? throw new ArgumentNullException(nameof(owner));
        manager.OnSlotClickListener += OnSlotClick;
        if (listeningTo is null && (Localization) is { } texts)
        {
            listeningTo = texts;
            texts.AddEventOnLanguageChange(HandleEquipButton);
        }
    }

    /// <summary>Switches the grid to a slot's sub-category through its bar button, as a tap on that button would.</summary>
    public void ShowSubCategory(EquipmentSlotId subCategory)
    {
        var index = SubCategoryList.ToList().IndexOf(subCategory);
        if (index >= 0 && index < SubCategoryButtonList.Count)
        {
            SubCategoryButtonList[index].ForceSelect();
        }
    }

    public void OnSlotClick()
    {
        OnUpdateActionButton?.Invoke();
        HandleEquipButton();
    }

    public override void OnSlotHold()
    {
        LastHold = ShowDetailAsync();
        LastHold.Forget("Item detail on the character screen");
    }

    public override void OnActionClick()
    {
        LastDisplay = RefreshAfterActionAsync();
        LastDisplay.Forget("Character item grid refresh after its action");
    }

    public void HandleEquipButton(SystemLanguage language)
    {
        _ = language;
        HandleEquipButton();
    }

    public void HandleEquipButton()
    {
        if (characterPanel is not { } owner || owner.CurrentState == CharacterSceneState.Status || Manager?.SelectedSlotData is not { } slot)
        {
            return;
        }

        owner.HandleEquipButton(IsWornBySelected(slot));
    }

    /// <summary>True when the selected character wears this instance in the slot of its sub-category.</summary>
    public bool IsWornBySelected(InventorySlotData slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (characterPanel?.SelectCharacterId is not { } character || ItemEquipManager is not { } equip)
        {
            return false;
        }

        var worn = equip.GetCharacterEquipmentInstanceIdFromSlotId(slot.SubCategory, character);
        return !string.IsNullOrEmpty(worn) && string.Equals(worn, slot.InstanceId, StringComparison.Ordinal);
    }

    public void Show()
    {
        SlotGroup?.Show();
        SubCategoryGroup?.Show();
    }

    public void Hide()
    {
        ClearSubCategory();
        SlotGroup?.Hide();
        SubCategoryGroup?.Hide();
    }

    protected override void OnSubCategoryShown(EquipmentSlotId subCategory)
    {
        if (subCategory != CurrentSubCategory)
        {
            return;
        }

        OnUpdateActionButton?.Invoke();
        OnSubCategoryChangeListener?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        listeningTo?.RemoveEventOnLanguageChange(HandleEquipButton);
        if (Manager is { } manager)
        {
            manager.OnSlotClickListener -= OnSlotClick;
        }
    }

    private async Task ShowDetailAsync()
    {
        if (Manager is not { SelectedSlotData: { } slot } manager || characterPanel is not { } owner)
        {
            return;
        }

        var details = Details ?? throw new InvalidOperationException("No item-detail popup.");
        var isEquip = IsWornBySelected(slot);
        // The popup is given the key, so its button follows a change of language.
        var label = isEquip ? "unequip" : "equip";
        await details.Show(slot, null, manager.InventoryActionInvoke, label, null, false);
        details.SetButtonInfo(isEquip ? owner.UnEquipButtonSprite : owner.EquipButtonSprite, label);
        OnUpdateActionButton?.Invoke();
    }

    private async Task RefreshAfterActionAsync()
    {
        OnUpdateActionButton?.Invoke();
        var position = GetItemIndexByInstanceId(Manager?.SelectedSlotData?.InstanceId);
        await RefreshItemSubCategoryAsync(CurrentSubCategory, -1);
        HandleEquipButton();
        SelectSlot(position);
        if ((Details) is { IsShow: true } details
            && Manager?.SelectedSlotData is { } slot && characterPanel is { } owner)
        {
            var isEquip = IsWornBySelected(slot);
            details.SetButtonInfo(isEquip ? owner.UnEquipButtonSprite : owner.EquipButtonSprite, isEquip ? "unequip" : "equip");
        }
    }
}
