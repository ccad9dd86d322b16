using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Inventory;

/// <summary>
/// The inventory screen: everything the player owns under four tabs and their sub-categories, the current
/// character previewed beside the grid. It registers no action: equipping is the character screen's, so the
/// grid's action button stays hidden. A start that fails says so, and closing the message returns to the main menu.
/// </summary>
public class InventoryScene : Behaviour
{
    public RoomHeader? Header { get; set; }

    public InventoryManager? InventoryManager { get; set; }

    public string InventoryPanelAddress { get; set; } = InventoryPanel.Address;

    public RectTransform? InventoryParent { get; set; }

    public AvatarModelDisplayController? AvatarModelDisplayController { get; set; }

    public InventoryPanel? InventoryPanel { get; private set; }

    /// <summary>The start sequence, for whoever waits for the screen to settle.</summary>
    public Task? Setup { get; private set; }

    /// <summary>False after a start that failed.</summary>
    public bool IsReady { get; private set; }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object.");

    public InventoryInitializeData CreateInventoryInitializeData() =>
        new() { ItemInfos = [.. Game.SaveManager.Items] };

    protected override void Awake()
    {
        if (GameManager.Instance is null)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
        }
    }

    protected override void Start()
    {
        if (GameManager.Instance is not null)
        {
            Setup = StartAsync();
            Setup.Forget("Inventory screen start");
        }
    }

    private async Task StartAsync()
    {
        var game = Game;
        var navigator = game.SceneNavigator;
        try
        {
            Required(Header).Initialized("main_inventory", null, null, game.ShowSetting, null, null);
            InventoryPanel = await AddressableManager.InstantiateComponentAsync<InventoryPanel>(InventoryPanelAddress, Required(InventoryParent))
                ?? throw new InvalidOperationException($"The grid template '{InventoryPanelAddress}' carries no InventoryPanel.");
            var manager = Required(InventoryManager);
            manager.Initialize(CreateInventoryInitializeData());
            navigator.UpdateLoadingBar(Localize("load") + " data [1]...", 0.25f);
            await InventoryPanel.InitializeAsync(manager);
            navigator.UpdateLoadingBar(Localize("load") + " data [2]...", 0.55f);
            await Required(AvatarModelDisplayController).LoadCurrentPlayer();
            navigator.UpdateLoadingBar(Localize("load") + " data [3]...", 0.75f);
            await navigator.LoadMainGameBackgroundSceneAsync();
            navigator.UpdateLoadingBar(Localize("load_complete"), 1);
            IsReady = true;
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The inventory screen could not start");
            game.NotifyManager.SetNotifyMessage(Localize("fail_head"), Localize("fail"), () => ReturnToMainMenu(navigator));
        }

        await navigator.FadeOutAsync();
        navigator.CloseLoadingBar();
        await navigator.FadeInAsync();
    }

    internal static void ReturnToMainMenu(SceneNavigator navigator) => ReturnAsync(navigator).Forget("Back to the main menu");

    private static async Task ReturnAsync(SceneNavigator navigator)
    {
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.MainGame);
    }

    private static T Required<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The inventory screen has no " + typeof(T).Name + ".");

    private static string Localize(string key) => Game.LocalizationManager.GetLocalization(key);
}
