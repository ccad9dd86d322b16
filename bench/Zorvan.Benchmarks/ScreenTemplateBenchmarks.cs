using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Benchmarks;

/// <summary>
/// The screen templates: one steady frame of the main menu (layout walk, hit-test list and draw list with nothing
/// changed, which should allocate nothing), and building the lobby header from its template.
/// </summary>
[MemoryDiagnoser]
public class ScreenTemplateBenchmarks
{
    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private UiDrawList _list = null!;
    private ContentCatalog _catalog = null!;
    private Transform _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.MakeCurrent();
        _ui = UiSystem.For(_host);
        _ui.ScreenSize = new Vector2(1920, 1080);
        _list = new UiDrawList();
        ScreenContent.Install(_host, MediaContent.Locate());
        _catalog = ContentCatalog.Of(_host);
        _catalog.InstantiateAsync(ClientScreens.MainMenuAddress).GetAwaiter().GetResult();
        _stage = new GameObject(_host, "Stage", typeof(RectTransform), typeof(Canvas)).Transform;
        for (var i = 0; i < 3; i++)
        {
            _host.RunFrame();
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The main menu with nothing changed since the last frame.</summary>
    [Benchmark]
    public int MainMenuSteadyFrame() => Frame();

    [Benchmark]
    public int HeaderFromTemplate()
    {
        var header = _catalog.InstantiateAsync("Ui/Widgets/LobbyHeader", _stage).GetAwaiter().GetResult()!;
        var count = header.Transform.ChildCount;
        _catalog.ReleaseInstance(header);
        EngineObject.DestroyImmediate(header);
        return count;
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
