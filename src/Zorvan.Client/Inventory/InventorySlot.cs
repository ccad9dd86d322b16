/*
 * Adds to the common cell a record of who wears its item and a repaint on selection.
 * InitializeAsync lets the base fill the cell, then looks up the wearer by item instance and
 * paints the colours from the toggle's state. A marker update first gives back the icon held
 * before, then starts loading the new one without waiting for it. Click, hold and select run the
 * base handler and then repaint, while Reset returns the cell to an unworn, unselected look.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Inventory;

/// <summary>
/// A cell of the inventory screen: the common cell plus the worn marker with the icon of the character who wears
/// this cell's own instance, and frame and text colours that follow the selection.
/// </summary>
public class InventorySlot : BaseInventorySlot
{
    public const string Address = "Ui/Widgets/InventorySlot";

    /// <summary>
    /// Set just before an icon is acquired and cleared when it is given back, so that one Acquire
    /// is matched by one Release.
    /// </summary>
    private string? shownWearerId;

    public GameObject? EquipMarker { get; set; }

    public Image? EquipCharacterIcon { get; set; }

    public Image? EquipOuterImage { get; set; }

    public Image? EquipInnerImage { get; set; }

    public Color UnSelectedOuterColor { get; set; } = Color.White;

    public Color UnSelectedInnerColor { get; set; } = Color.White;

    public Color SelectedOuterColor { get; set; } = Color.White;

    public Color SelectedInnerColor { get; set; } = Color.White;

    public Color ItemNameUnSelectColor { get; set; } = Color.White;

    public Color ItemNameSelectColor { get; set; } = Color.White;

    public Color ItemAmountUnSelectColor { get; set; } = Color.White;

    public Color ItemAmountSelectColor { get; set; } = Color.White;

    /// <summary>The character whose icon the marker shows; null while no character wears this instance.</summary>
    public string? WearerId => shownWearerId;

    /// <summary>
    /// The wearer lookup reads ItemInstanceId, so it has to wait until the base has taken in the
    /// new data. A missing toggle counts as not selected.
    /// </summary>
    public override async Task InitializeAsync(InventorySlotInitializeData initializeData)
    {
        await base.InitializeAsync(initializeData);
        UpdateSlotEquip();
        HandleEquipMarkerColor(Toggle is { IsOn: true });
    }

    /// <summary>
    /// The marker follows this cell's own instance: a copy nobody wears shows none, even while another copy of
    /// the same item is worn.
    /// </summary>
    public void UpdateSlotEquip()
    {
        // An empty or missing instance id, or no ItemEquipManager, gives a null wearer, which
        // hides the marker.
        var wearer = ItemInstanceId is { Length: > 0 } instance ? ItemEquipManager?.GetCharacterIdByEquipmentInstanceId(instance) : null;
        UpdateSlotEquip(wearer);
    }

    public void UpdateSlotEquip(string? wearerId)
    {
        // Released before anything else, so the old icon is given back on the early return below
        // as well.
        ReleaseWearerIcon();
        var worn = !string.IsNullOrEmpty(wearerId);
        EquipMarker?.SetActive(worn);
        // Without an icon image the marker can still be switched on, but nothing is acquired and
        // WearerId stays null.
        if (!worn || EquipCharacterIcon is null)
        {
            return;
        }

        shownWearerId = wearerId;
        // Captured before loading starts, so an icon requested under one binding is not painted
        // after BindGeneration has moved on.
        var generation = BindGeneration;
        var loading = CharacterIcons?.Acquire(wearerId!) ?? AddressableIconManager.LoadIconAsync(wearerId);
        ShowWearerIconAsync(loading, generation).Forget("Wearer icon of " + wearerId);
    }

    public void HandleEquipMarkerColor(bool isSelect)
    {
        if (EquipOuterImage is not null)
        {
            EquipOuterImage.Color = isSelect ? SelectedOuterColor : UnSelectedOuterColor;
        }

        if (EquipInnerImage is not null)
        {
            EquipInnerImage.Color = isSelect ? SelectedInnerColor : UnSelectedInnerColor;
        }

        ChangeItemNameAndAmountColor(isSelect ? ItemNameSelectColor : ItemNameUnSelectColor, isSelect ? ItemAmountSelectColor : ItemAmountUnSelectColor);
    }

    /// <summary>
    /// A locked cell returns before the base handler, so neither that handler nor the repaint runs.
    /// </summary>
    public override void OnClick(bool value)
    {
        if (IsLock)
        {
            return;
        }

        base.OnClick(value);
        HandleEquipMarkerColor(value);
    }

    public override void OnHold()
    {
        if (IsLock)
        {
            return;
        }

        base.OnHold();
        HandleEquipMarkerColor(true);
    }

    public override void SelectToggle(bool value, bool isNotifyWithCallback)
    {
        if (IsLock)
        {
            return;
        }

        base.SelectToggle(value, isNotifyWithCallback);
        HandleEquipMarkerColor(value);
    }

    /// <summary>
    /// Has no IsLock check, so a locked cell loses its selected frame too.
    /// </summary>
    public override void HandleToggleOff()
    {
        base.HandleToggleOff();
        if (EquipOuterImage is not null)
        {
            EquipOuterImage.Color = UnSelectedOuterColor;
        }

        if (EquipInnerImage is not null)
        {
            EquipInnerImage.Color = UnSelectedInnerColor;
        }
    }

    public override void Reset()
    {
        base.Reset();
        ReleaseWearerIcon();
        EquipMarker?.SetActive(false);
        HandleEquipMarkerColor(false);
    }

    private async Task ShowWearerIconAsync(Task<Sprite?> loading, int generation)
    {
        // A finished task is read without suspending, so an icon already loaded is in place before
        // UpdateSlotEquip returns.
        var sprite = loading.IsCompletedSuccessfully ? loading.Result : await loading;
        if (generation == BindGeneration && EquipCharacterIcon.IsAlive())
        {
            EquipCharacterIcon.Sprite = sprite;
        }
    }

    private void ReleaseWearerIcon()
    {
        // Does nothing when no id is held, so calling it twice in a row releases the icon once.
        if (shownWearerId is { } id)
        {
            CharacterIcons?.Release(id);
            shownWearerId = null;
        }
    }
}
