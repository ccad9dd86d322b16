using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Race;

/// <summary>
/// The HUD's item slot: the held race item's icon on that item's colour, or "block" when none is held; the item
/// button is usable only while an item is held. Icons load in the background; whatever order they arrive in, the
/// slot ends up showing the item of the latest event.
/// </summary>
public class UseItemButtonUi : Behaviour
{
    public static readonly Color UnknownItemColour = new(0, 0, 0, 1);

    private static readonly Dictionary<string, string> ItemColours = new(StringComparer.Ordinal)
    {
        ["igt0001"] = "#DC4939",
        ["igt0002"] = "#3892DF",
        ["igt0003"] = "#3655DA",
        ["igt0005"] = "#8A3DE2",
        ["igt0006"] = "#F1C736",
        ["igt0010"] = "#EB802B",
    };

    private PlayerEntity? racer;
    private int request;

    public RectTransform? rectTransform { get; set; }

    public Image? itemImage { get; set; }

    public Image? itemBackgroundImage { get; set; }

    public Button? itemButton { get; set; }

    public InGameItemPrototype? inGameItemPrototype { get; private set; }

    /// <summary>The item whose icon the slot shows now (none for "block").</summary>
    public string? ShownItemId { get; private set; }

    /// <summary>The colour a held item's slot takes: the item's own, black for an item outside the table.</summary>
    public static Color ColourOf(string? itemId) =>
        itemId is not null && ItemColours.TryGetValue(itemId, out var html) ? ColorUtil.TryParseHexColor(html) : UnknownItemColour;

    public async Task Initialize(PlayerEntity? player)
    {
        if (racer is not null)
        {
            racer.OnGetInGameItem -= OnItem;
        }

        racer = player;
        if (racer is not null)
        {
            racer.OnGetInGameItem += OnItem;
        }

        await SetDataAsync(null);
        if (itemImage is { } icon)
        {
            icon.Type = ImageType.Filled;
            icon.FillMethod = FillMethod.Radial360;
        }
    }

    public async Task SetDataAsync(InGameItemPrototype? inGameItem)
    {
        inGameItemPrototype = inGameItem;
        var mine = ++request;
        var icon = await AddressableIconManager.LoadIconAsync(inGameItem?.Id ?? AddressableConstant.BlockIcon);
        if (mine != request || IsDestroyed)
        {
            // A later event's icon is (or will be) shown instead.
            return;
        }

        if (itemImage is not null)
        {
            itemImage.Sprite = icon;
        }

        ShownItemId = inGameItem?.Id;
        if (itemButton is not null)
        {
            itemButton.Interactable = inGameItem is not null;
        }

        ChangeItemBackgroundColor();
    }

    public void ChangeItemBackgroundColor()
    {
        if (inGameItemPrototype is { } item && itemBackgroundImage is not null)
        {
            itemBackgroundImage.Color = ColourOf(item.Id);
        }
    }

    public void SetGauge(float maxDuration, float currentDuration)
    {
        if (itemImage is not null)
        {
            itemImage.FillAmount = maxDuration > 0 ? Math.Clamp(currentDuration / maxDuration, 0, 1) : 0;
        }
    }

    protected override void OnDestroy()
    {
        if (racer is not null)
        {
            racer.OnGetInGameItem -= OnItem;
            racer = null;
        }
    }

    private void OnItem(InGameItemPrototype? item) => SetDataAsync(item).Forget("Item slot");
}
