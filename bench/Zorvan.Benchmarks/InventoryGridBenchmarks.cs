using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Inventory;
using Zorvan.Client.Items;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Benchmarks;

/// <summary>
/// The inventory grid with 200 owned items (eight kinds, so every kind stays in view and its icon stays loaded)
/// scrolled a third of a row per frame, down to the end and back: the recycling list rebinding rows, the cells'
/// icons from the grid's cache, and the UI's layout walk and draw list. Once the icons are loaded a scrolled frame
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InventoryGridBenchmarks
{
    private static readonly string[] Kinds = ["ahr0001", "ahr0003", "cup0001", "cup0002", "clw0001", "clw0002", "cse0001", "crh0001"];

    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private UiDrawList _list = null!;
    private RectTransform _content = null!;
    private RecyclingListView _rows = null!;
    private float _direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.MakeCurrent();
        _ui = UiSystem.For(_host);
        _ui.ScreenSize = new Vector2(1280, 720);
        _list = new UiDrawList();
        var content = MediaContent.Locate() ?? throw new InvalidOperationException("No content folder.");
        MediaContent.Install(_host, content);
        Zorvan.Client.Screens.ScreenContent.Install(_host, content);
        RenderSystem.Install(_host, new NullRenderBackend());

        var canvas = UiFactory.Canvas("GridCanvas", 0);
        var list = UiFactory.Rect("List", canvas.Transform, typeof(Image), typeof(ScrollRect), typeof(RecyclingListView), typeof(ToggleGroup));
        list.Place(0, 0, 900, 520);
        _content = UiFactory.Rect("Content", list);
        var scroll = list.GetComponent<ScrollRect>()!;
        scroll.Content = _content;
        scroll.Horizontal = false;
        _rows = list.GetComponent<RecyclingListView>()!;
        _rows.ItemHeight = 170;
        _rows.Spacing = 10;
        _rows.Margin = 1;

        var data = new GameDataManager(() => null);
        data.MasterDataContainer.ItemPrototypes = Kinds.ToDictionary(id => id, id => new ItemPrototype { Id = id });
        var manager = new GameObject("Model", typeof(InventoryManager)).GetComponent<InventoryManager>()!;
        manager.GameData = data;
        manager.Initialize(new InventoryInitializeData
        {
            ItemInfos = [.. Enumerable.Range(0, 200).Select(i => new ItemInfo { InstanceId = "i" + i, ItemId = Kinds[i % Kinds.Length], Amount = 1 })],
        });
        var panel = canvas.AddComponent<BaseInventoryPanel>();
        panel.SlotList = _rows;
        panel.ToggleGroup = list.GetComponent<ToggleGroup>();
        panel.ColumnCount = 4;
        panel.SlotAddress = InventorySlot.Address;
        Wait(_host.RunInContext(() => panel.InitializeAsync(manager)));
        _host.RunInContext(() => manager.ChangeMainCategory(ItemMainCategory.Costume));
        Wait(_host.RunInContext(() => panel.DisplayItemByMainCategoryAsync(0)));

        // One pass down and back loads every icon and makes every row the scrolling needs.
        for (var i = 0; i < 400; i++)
        {
            ScrolledFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The same frame with nothing scrolled: the engine's and the UI's own share.</summary>
    [Benchmark(Baseline = true)]
    public int SteadyFrame()
    {
        _host.RunFrame();
        _ui.ProcessInput(0f);
        _ui.UpdateLayout(_ui.ScreenSize);
        _list.Clear();
        _ui.Draw(_list);
        return _list.Count + _rows.VisibleRows.Count;
    }

    [Benchmark]
    public int ScrolledFrame()
    {
        var max = Math.Max(0f, _content.SizeDelta.Y - 520f);
        var y = _content.AnchoredPosition.Y + _direction * 60f;
        if (y > max || y < 0)
        {
            _direction = -_direction;
            y = Math.Clamp(y, 0, max);
        }

        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, y);
        _host.RunFrame();
        _ui.ProcessInput(0f);
        _ui.UpdateLayout(_ui.ScreenSize);
        _list.Clear();
        _ui.Draw(_list);
        return _list.Count + _rows.VisibleRows.Count;
    }

    private void Wait(Task task)
    {
        for (var i = 0; i < 10_000 && !task.IsCompleted; i++)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }

        task.GetAwaiter().GetResult();
    }
}
