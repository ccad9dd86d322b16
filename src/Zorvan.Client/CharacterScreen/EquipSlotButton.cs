using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// One slot of the equipment column: the slot's placeholder while it is empty, the worn item's icon and a marker
/// while something is worn. Each icon request counts a generation, so a slower earlier load never paints over a later one.
/// </summary>
public class EquipSlotButton : Behaviour
{
    public const string Address = "Ui/Widgets/EquipSlotButton";

    private int itemGeneration;
    private Action<EquipmentSlotId>? onTap;
    private bool listening;

    public Image? ButtonBgImage { get; set; }

    public CanvasGroup? ImageGroup { get; set; }

    public Image? ItemImage { get; set; }

    public Image? PlaceHolderImage { get; set; }

    public Button? Button { get; set; }

    public GameObject? EquipSlotMarker { get; set; }

    public Image? EquipSlotIcon { get; set; }

    public EquipmentSlotId EquipmentSlotId { get; private set; } = EquipmentSlotId.EquipmentSlotIdUndefined;

    /// <summary>The item prototype shown; null while the slot shows its placeholder.</summary>
    public string? ShownPrototypeId { get; private set; }

    /// <summary>What a tap does: the column hands in the switch of the grid to this slot.</summary>
    public void SetTapAction(Action<EquipmentSlotId>? action)
    {
        onTap = action;
        if (!listening && Button is not null)
        {
            Button.OnClick.AddListener(() => onTap?.Invoke(EquipmentSlotId));
            listening = true;
        }
    }

    public async Task SetEquipmentSlotId(EquipmentSlotId equipmentSlotId)
    {
        if (EquipmentSlotId == equipmentSlotId)
        {
            return;
        }

        EquipmentSlotId = equipmentSlotId;
        await LoadPlaceHolderIconAsync(equipmentSlotId.ToString());
    }

    public async Task SetItemData(string? prototypeId)
    {
        var generation = ++itemGeneration;
        ImageGroup?.Hide();
        if (string.IsNullOrEmpty(prototypeId))
        {
            HideItemImage();
            return;
        }

        await LoadItemIconAsync(prototypeId);
        if (generation != itemGeneration)
        {
            return;
        }

        PlatformLog.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Slot: {0}, Id: {1}", EquipmentSlotId, prototypeId));
        ShownPrototypeId = prototypeId;
        ShowItemImage();
    }

    public async Task LoadPlaceHolderIconAsync(string slotId)
    {
        var icon = await AddressableIconManager.LoadInGameItemIconAsync(slotId);
        if (PlaceHolderImage.IsAlive())
        {
            PlaceHolderImage.Sprite = icon;
        }

        if (EquipSlotIcon.IsAlive())
        {
            EquipSlotIcon.Sprite = icon;
        }
    }

    public async Task LoadItemIconAsync(string itemId)
    {
        var generation = itemGeneration;
        var icon = await AddressableIconManager.LoadInGameItemIconAsync(itemId);
        if (generation == itemGeneration && ItemImage.IsAlive())
        {
            ItemImage.Sprite = icon;
        }
    }

    public void ShowItemImage()
    {
        ImageGroup?.Show();
        if (PlaceHolderImage is not null)
        {
            PlaceHolderImage.Enabled = false;
        }

        EquipSlotMarker?.SetActive(true);
    }

    public void HideItemImage()
    {
        ShownPrototypeId = null;
        ImageGroup?.Hide();
        if (PlaceHolderImage is not null)
        {
            PlaceHolderImage.Enabled = true;
        }

        EquipSlotMarker?.SetActive(false);
    }

    /// <summary>Back to no slot and nothing shown, ready for the pool; a load still on its way lands nowhere.</summary>
    public void ResetEquipButton()
    {
        itemGeneration++;
        EquipmentSlotId = EquipmentSlotId.EquipmentSlotIdUndefined;
        HideItemImage();
    }
}
