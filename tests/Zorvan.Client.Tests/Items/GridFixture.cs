/*
 * Sets up the item grid for tests and drives it as a player would. The constructor starts the
 * game, builds a scrolling list on its own canvas and binds the panel to an inventory model. A
 * test then calls Own to fill the model and Display to draw it, and goes on with Click, Hold or
 * ScrollBy, reading the results from Panel, Manager and the two counters. Work on the panel is
 * started through the host's RunInContext and waited for with Settle, which keeps stepping frames.
 */
using System.Numerics;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>
/// A real item grid in the running game (templates, texts, equip rules, icons) on a canvas of its own, bound to an
/// inventory model over a small master table, without a back end.
/// </summary>
internal sealed class GridFixture : IDisposable
{
    public GridFixture(int columns = 4)
    {
        Game = Test.StartAtTitle();
        RenderSystem.Install(Test.Host, new NullRenderBackend());
        Driver = new UiTestDriver(Test.Ui);
        var canvas = Zorvan.Client.Core.UiFactory.Canvas("GridCanvas", 50);
        var list = Zorvan.Client.Core.UiFactory.Rect("List", canvas.Transform, typeof(Image), typeof(ScrollRect), typeof(RecyclingListView), typeof(ToggleGroup));
        list.Place(0, 0, 800, 440);
        var content = Zorvan.Client.Core.UiFactory.Rect("Content", list);
        var scroll = list.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        // Scrolling is vertical only and clamped, so a very large ScrollBy ends at the edge of the
        // content and not beyond it.
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        List = list.GetComponent<RecyclingListView>()!;
        // Two full rows fit in the view: 200 + 10 + 200 = 410 of its 440 pixels. Each further row
        // lies 210 pixels lower.
        List.ItemHeight = 200;
        List.Spacing = 10;
        List.Margin = 1;
        var holder = new GameObject("Model", typeof(InventoryManager));
        Manager = holder.GetComponent<InventoryManager>()!;
        // The model looks prototypes up here, so this must be set before Own initializes it.
        Manager.GameData = Game.GameDataManager;
        Panel = canvas.AddComponent<BaseInventoryPanel>();
        Panel.SlotList = List;
        Panel.ToggleGroup = list.GetComponent<ToggleGroup>();
        Panel.ColumnCount = columns;
        Panel.SlotAddress = InventorySlot.Address;
        Manager.OnSlotClickListener += () => Clicks++;
        Manager.OnSlotHoldListener += () => Holds++;
        Test.Host.RunInContext(() => Panel.InitializeAsync(Manager));
    }

    /// <summary>
    /// Created by its initializer, which runs before the constructor body that uses it from the
    /// first statement.
    /// </summary>
    public TestHost Test { get; } = new();

    public GameManager Game { get; }

    public UiTestDriver Driver { get; }

    public RecyclingListView List { get; }

    public InventoryManager Manager { get; }

    public BaseInventoryPanel Panel { get; }

    public int Clicks { get; private set; }

    public int Holds { get; private set; }

    /// <summary>Fills the model with owned copies of these items (instance "i{n}-{id}") and the master table with what it lacks.</summary>
    public void Own(ItemMainCategory category, params string[] itemIds)
    {
        var prototypes = Game.GameDataManager.MasterDataContainer.ItemPrototypes ??= [];
        // TryAdd keeps a prototype the game already has and tolerates an id given twice. Copies of
        // one item still differ by instance, because the position is part of the instance id: the
        // fourth item ahr0003 becomes "i3-ahr0003".
        foreach (var id in itemIds)
            prototypes.TryAdd(id, new ItemPrototype { Id = id, Status = new Status { Base = new BaseStatus() } });
        Manager.Initialize(new InventoryInitializeData { ItemInfos = [.. itemIds.Select((id, n) => new ItemInfo { InstanceId = $"i{n}-{id}", ItemId = id, Amount = 1 })] });
        Manager.ChangeMainCategory(category);
    }

    /// <summary>
    /// Without a sub-category the whole main category is shown. The select value is a position
    /// among the shown cells, and -1 asks for no selection. Own has to come first, as it sets the
    /// category.
    /// </summary>
    public void Display(EquipmentSlotId? subCategory = null, int select = -1)
    {
        var task = Test.Host.RunInContext(() => subCategory is { } only ? Panel.DisplayItemBySubCategoryAsync(only, select) : Panel.DisplayItemByMainCategoryAsync(select));
        Settle(task);
    }

    public void Settle(Task task)
    {
        WaitFor(() => task.IsCompleted);
        // Rethrows the task's own exception, so a failed display fails the test here and not at a
        // later assertion.
        task.GetAwaiter().GetResult();
        Test.Step();
    }

    /// <summary>The item icon the game loads for an id.</summary>
    public Sprite? LoadIcon(string id)
    {
        // Filled in by the lambda; Settle returns only once that has finished, so the value is set
        // before it is returned.
        Sprite? icon = null;
        var loading = Test.Host.RunInContext(async () => icon = await AddressableIconManager.LoadInGameItemIconAsync(id));
        Settle(loading);
        return icon;
    }

    /// <summary>
    /// Takes a position in the displayed records, which differs from a record's Index under a
    /// sub-category. Single throws when the record has no cell, for instance because its row is
    /// scrolled out of view.
    /// </summary>
    public BaseInventorySlot CellAt(int displayPosition) =>
        Panel.InventorySlotGUIList.Single(c => c.InitializeData == Panel.DisplayedRecords[displayPosition]);

    public void Click(BaseInventorySlot cell)
    {
        Driver.Click(cell.GameObject);
        Test.Step();
    }

    public void Hold(BaseInventorySlot cell)
    {
        var point = Driver.ScreenCenterOf(cell.GameObject);
        Driver.Press(point);
        // Runs a little past the threshold, so the hold has fired before the pointer is released.
        Test.Run(BaseInventorySlot.HoldSeconds + 0.1);
        Driver.Release(point);
        Test.Step();
    }

    /// <summary>
    /// A positive distance moves the content up and brings later rows into view; the step lets the
    /// list rebind its rows.
    /// </summary>
    public void ScrollBy(float pixels)
    {
        var content = List.GetComponent<ScrollRect>()!.Content!;
        content.AnchoredPosition += new Vector2(0, pixels);
        Test.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds: icons are read and decoded on worker threads, so the wait gives them
    /// real time rather than a count of frames.
    /// </summary>
    public void WaitFor(Func<bool> condition) => WaitFor(Test, condition);

    public static void WaitFor(TestHost test, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            test.Step();
            Thread.Sleep(1);
        }

        // Checks once more after the loop, so a condition met by the last step before the time
        // limit still passes.
        Assert.True(condition(), "The condition did not hold within a minute.");
    }

    public void Dispose() => Test.Dispose();
}
