using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Inventory;

/// <summary>
/// The inventory screen: everything the player owns under four tabs and their sub-categories, the current
/// character previewed beside the grid. It registers no action: equipping is the character screen's, so the
/// grid's action button stays hidden. A start that fails says so, and closing the message returns to the main menu.
/// </summary>
public class InventoryScene : GameScreen
{
    public RoomHeader? Header { get; set; }

    public InventoryManager? InventoryManager { get; set; }

    public string InventoryPanelAddress { get; set; } = InventoryPanel.Address;

    public RectTransform? InventoryParent { get; set; }

    public AvatarModelDisplayController? AvatarModelDisplayController { get; set; }

    public InventoryPanel? InventoryPanel { get; private set; }

    [Service]
    public SaveManager SaveManager { get; set; } = null!;

    protected override string ScreenName => "inventory screen";

    public InventoryInitializeData CreateInventoryInitializeData() =>
        new() { ItemInfos = [.. SaveManager.Items] };

    protected override async Task SetUpAsync()
    {
        InitializeHeader(Required(Header), "main_inventory");
        InventoryPanel = await AddressableManager.InstantiateComponentAsync<InventoryPanel>(InventoryPanelAddress, Required(InventoryParent))
            ?? throw new InvalidOperationException($"The grid template '{InventoryPanelAddress}' carries no InventoryPanel.");
        var manager = Required(InventoryManager);
        manager.Initialize(CreateInventoryInitializeData());
        ShowLoadingStep("load", 1, 0.25f);
        await InventoryPanel.InitializeAsync(manager);
        ShowLoadingStep("load", 2, 0.55f);
        await Required(AvatarModelDisplayController).LoadCurrentPlayer();
        ShowLoadingStep("load", 3, 0.75f);
        await Navigator.LoadMainGameBackgroundSceneAsync();
        Navigator.UpdateLoadingBar(Localize("load_complete"), 1);
    }

    private static T Required<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The inventory screen has no " + typeof(T).Name + ".");
}
