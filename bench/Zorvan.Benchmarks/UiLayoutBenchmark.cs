using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Benchmarks;

/// <summary>
/// One frame of UI work (input, layout walk, hit-test list and draw list) for a full-screen UI of 200 widgets:
/// 100 buttons with a text label each, in a grid filling 1280x720.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmark
{
    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private UiDrawList _list = null!;
    private Zorvan.Engine.UI.Text _changing = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _ui = UiSystem.For(_host);
        _ui.ScreenSize = new Vector2(1280, 720);
        _list = new UiDrawList();
        var canvas = new GameObject(_host, "Canvas", typeof(RectTransform), typeof(Canvas));
        var root = (RectTransform)canvas.Transform;
        for (var i = 0; i < 100; i++)
        {
            var button = new GameObject(_host, $"Button {i}", typeof(RectTransform), typeof(Image), typeof(Button));
            var rect = (RectTransform)button.Transform;
            rect.SetParent(root, worldPositionStays: false);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(120, 64);
            rect.AnchoredPosition = new Vector2(8 + i % 10 * 127, -8 - i / 10 * 71);
            var label = new GameObject(_host, "Label", typeof(RectTransform), typeof(Zorvan.Engine.UI.Text));
            var labelRect = (RectTransform)label.Transform;
            labelRect.SetParent(rect, worldPositionStays: false);
            labelRect.StretchToParent();
            var text = label.GetComponent<Zorvan.Engine.UI.Text>()!;
            text.Value = $"Item {i}";
            text.FontSize = 20;
            text.Alignment = Zorvan.Engine.Text.TextAnchor.MiddleCenter;
            _changing = text;
        }

        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing changed since the last frame: everything comes from caches.</summary>
    [Benchmark(Baseline = true)]
    public int SteadyFrame() => Frame();

    /// <summary>One label changes between two texts every frame (cached layouts, new quads for it alone).</summary>
    [Benchmark]
    public int OneLabelChanges()
    {
        _changing.Value = (++_frame & 1) == 0 ? "Item 99" : "Changed";
        return Frame();
    }

    private int Frame()
    {
        _ui.ProcessInput(0f);
        _ui.UpdateLayout(_ui.ScreenSize);
        _list.Clear();
        _ui.Draw(_list);
        return _list.Count;
    }
}
