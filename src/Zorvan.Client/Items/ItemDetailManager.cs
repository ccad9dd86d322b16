using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Items;

/// <summary>
/// Owns the one item-detail popup of the whole run. The popup shows in its own layer (a canvas above the screens
/// with a scrim) or under a place the caller gives, such as inside the shop. Each showing and hiding counts a
/// generation: a showing still filling never moves or reveals the popup after a later showing or a hide.
/// </summary>
public class ItemDetailManager : Behaviour
{
    public const int LayerSortingOrder = 700;

    private const float HomeSide = 560;
    private const float HomeMargin = 40;

    private ItemDetailPanel? itemDetailPanel;
    private Task<ItemDetailPanel?>? creating;
    private Action? additionalCallBackOnClose;
    private int showGeneration;

    public string ItemDetailsAddress { get; set; } = ItemDetailPanel.Address;

    /// <summary>The popup's home; its parent is the own layer, switched on only while the popup is shown there.</summary>
    public RectTransform? DefaultParent { get; set; }

    public bool IsShow { get; private set; }

    public ItemDetailPanel? Panel => itemDetailPanel.IsAlive() ? itemDetailPanel : null;

    /// <summary>The own layer: the parent of the popup's home.</summary>
    public GameObject? Layer => DefaultParent?.Parent?.GameObject;

    /// <summary>Switches the own layer off and starts making the popup.</summary>
    public void Initialize()
    {
        DefaultParent ??= BuildLayer();
        Layer?.SetActive(false);
        CreatePanelAsync().Forget("Making the item-detail popup");
    }

    public async Task Show(InventorySlotData data, Transform? parent, Action? onClick, string? buttonName, Action? additionalCallBackOnClose, bool isShowPrice)
    {
        ArgumentNullException.ThrowIfNull(data);
        var generation = ++showGeneration;
        this.additionalCallBackOnClose = additionalCallBackOnClose;
        var panel = Panel ?? await CreatePanelAsync()
            ?? throw new InvalidOperationException($"The item-detail template '{ItemDetailsAddress}' carries no ItemDetailPanel.");
        await panel.InitializeAsync(data, onClick, buttonName, isShowPrice);
        if (generation != showGeneration || !panel.IsAlive())
        {
            return;
        }

        Layer?.SetActive(parent is null);
        panel.Transform.SetParent(parent ?? DefaultParent, worldPositionStays: false);
        panel.GameObject.SetActive(true);
        IsShow = true;
    }

    public Task Hide()
    {
        if (Panel is not { } panel)
        {
            return Task.CompletedTask;
        }

        showGeneration++;
        var onClose = additionalCallBackOnClose;
        additionalCallBackOnClose = null;
        onClose?.Invoke();
        panel.Transform.SetParent(DefaultParent, worldPositionStays: false);
        panel.GameObject.SetActive(false);
        Layer?.SetActive(false);
        IsShow = false;
        return Task.CompletedTask;
    }

    /// <summary>Changes the open popup's button: a blank name and no image change nothing.</summary>
    public void SetButtonInfo(Engine.Rendering.Sprite? buttonImage, string? buttonName)
    {
        if (Panel is not { } panel)
        {
            return;
        }

        if (!string.IsNullOrWhiteSpace(buttonName))
        {
            panel.SetButtonText(buttonName);
        }

        if (buttonImage is not null)
        {
            panel.SetButtonImage(buttonImage);
        }
    }

    /// <summary>
    /// The popup went with the screen it was placed in: the next showing makes a new one, and nothing counts as
    /// shown meanwhile.
    /// </summary>
    internal void OnPanelDestroyed(ItemDetailPanel panel)
    {
        if (!ReferenceEquals(panel, itemDetailPanel))
        {
            return;
        }

        itemDetailPanel = null;
        showGeneration++;
        IsShow = false;
        if (Layer.IsAlive())
        {
            Layer.SetActive(false);
        }
    }

    private Task<ItemDetailPanel?> CreatePanelAsync() => creating ??= MakePanelAsync();

    private async Task<ItemDetailPanel?> MakePanelAsync()
    {
        try
        {
            var home = DefaultParent ??= BuildLayer();
            var panel = await AddressableManager.InstantiateComponentAsync<ItemDetailPanel>(ItemDetailsAddress, home);
            if (panel is null)
            {
                return null;
            }

            panel.Manager = this;
            panel.GameObject.SetActive(false);
            itemDetailPanel = panel;
            return panel;
        }
        finally
        {
            creating = null;
        }
    }

    /// <summary>
    /// The own layer in code: a canvas above the screens, a scrim that catches taps, and the home at the right. The
    /// screens that open it here keep their character model on the left, so the player sees the item put on there.
    /// </summary>
    private RectTransform BuildLayer()
    {
        var canvas = UiFactory.Canvas("ItemDetailLayer", LayerSortingOrder, Transform);
        var scrim = UiFactory.Panel("Scrim", canvas.Transform, CorePalette.Backdrop);
        scrim.RectTransform.Stretch();
        scrim.RaycastTarget = true;
        var home = UiFactory.Rect("ItemDetailHome", canvas.Transform);
        home.AnchorMin = home.AnchorMax = new System.Numerics.Vector2(1f, 0.5f);
        home.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        home.SizeDelta = new System.Numerics.Vector2(HomeSide, HomeSide);
        home.AnchoredPosition = new System.Numerics.Vector2(-HomeMargin, 0);
        return home;
    }
}
