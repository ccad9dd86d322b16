using BenchmarkDotNet.Attributes;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;

namespace Zorvan.Benchmarks;

/// <summary>
/// The costs a text or an icon pays once before the caches hold it: finding Thai line breaks by dictionary against
/// the cluster rule, drawing a label with and without outline and underlay, and drawing and packing the whole icon set.
/// </summary>
[MemoryDiagnoser]
public class TextAndIconBenchmarks
{
    private const string Thai = "ผู้เล่นทุกคนพร้อมแล้วกรุณารอสักครู่ระหว่างที่เรากำลังเตรียมสนามแข่งให้คุณ";
    private TextLayout _label = null!;
    private TextEffects _effects;
    private (string Name, string Svg)[] _icons = [];

    [GlobalSetup]
    public void Setup()
    {
        _label = TextLayoutEngine.Layout("Leaderboard 1st Pim 01:10:120", new TextSettings { FontSize = 32, Bold = true }, 600, 60, FontLibrary.Default);
        _effects = new TextEffects { OutlineWidth = 3, OutlineColor = Color.Black, Underlay = true, UnderlaySoftness = 2 };
        var root = FindContent();
        _icons = [.. Directory.GetFiles(Path.Combine(root, "ui-icons"), "*.svg", SearchOption.AllDirectories).Select(f => (Path.GetFileName(f), File.ReadAllText(f)))];
        _ = LineBreaker.FindBreakOpportunities(Thai);
    }

    [Benchmark]
    public bool[] ThaiBreaksByDictionary() => LineBreaker.FindBreakOpportunities(Thai);

    [Benchmark]
    public bool[] ThaiBreaksBetweenClusters() => LineBreaker.FindBreakOpportunities(Thai, useDictionary: false);

    [Benchmark]
    public TextImage PaintPlainLabel() => TextPainter.Paint(_label);

    [Benchmark]
    public TextImage PaintOutlinedShadowedLabel() => TextPainter.Paint(_label, _effects);

    [Benchmark]
    public int DrawAndPackIconSet() => SpriteAtlasPacker.Pack(_icons.Select(i => (i.Name, SvgImage.Rasterize(i.Svg, i.Name)))).Count;

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "ui-icons")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/ui-icons was not found above the program's folder.");
    }
}
