using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Benchmarks;

/// <summary>
/// One whole engine frame (null backend) of a waiting-room-like scene: 12 racers moving about, each under a
/// world-space name tag (plate and label), and a corner panel showing a second camera's picture.
/// </summary>
[MemoryDiagnoser]
public class UiOverSceneBenchmark
{
    private const int Racers = 12;
    private EngineHost _host = null!;
    private readonly List<Transform> _racers = [];
    private int _frame;

    [Params(false, true)]
    public bool Tags { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        RenderSystem.Install(_host, new NullRenderBackend(new ScreenSize(1280, 720)));
        var main = new GameObject(_host, "Main", typeof(Camera)) { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0, 4, -12);
        main.Transform.LookAt(Vector3.Zero);
        for (var i = 0; i < Racers; i++)
        {
            var racer = Primitives.Create(_host, PrimitiveShape.Capsule, new Material(Color.White), "Racer " + i).Transform;
            _racers.Add(racer);
            if (!Tags) continue;
            var tag = new GameObject(_host, "Tag " + i, typeof(RectTransform), typeof(Canvas));
            var canvas = tag.GetComponent<Canvas>()!;
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.FollowTarget = racer;
            canvas.WorldOffset = new Vector3(0, 1.6f, 0);
            ((RectTransform)tag.Transform).SizeDelta = new Vector2(200, 50);
            var plate = Child(tag.Transform, "Plate", typeof(Image));
            Child(plate, "Name", typeof(Zorvan.Engine.UI.Text)).GetComponent<Zorvan.Engine.UI.Text>()!.Value = "Racer " + i;
        }

        var picture = new RenderTexture(256, 256, "corner");
        var pictureCamera = new GameObject(_host, "PictureCamera", typeof(Camera)).GetComponent<Camera>()!;
        pictureCamera.TargetTexture = picture;
        pictureCamera.CullingMask = 1 << 8;
        var overlay = new GameObject(_host, "Overlay", typeof(RectTransform), typeof(Canvas));
        Child(overlay.Transform, "Picture", typeof(RenderTextureImage)).GetComponent<RenderTextureImage>()!.Texture = picture;
        for (var i = 0; i < 3; i++) Step(depthChanges: false);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing moves: the tags stay where they are.</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => _host.RunFrame();

    /// <summary>Every racer runs across at its own depth: every tag is placed again at the same size.</summary>
    [Benchmark]
    public void RunningAcrossFrame() => Step(depthChanges: false);

    /// <summary>Every racer circles, nearer and farther: the tags change size, and their labels are drawn again at each new size step.</summary>
    [Benchmark]
    public void CirclingFrame() => Step(depthChanges: true);

    private void Step(bool depthChanges)
    {
        _frame++;
        for (var i = 0; i < _racers.Count; i++)
        {
            var angle = _frame * 0.01f + i;
            _racers[i].Position = new Vector3(MathF.Cos(angle) * 5, 1, depthChanges ? MathF.Sin(angle) * 3 : i % 3);
        }
        _host.RunFrame();
    }

    private static RectTransform Child(Transform parent, string name, params Type[] components)
    {
        var rect = (RectTransform)new GameObject(parent.Host, name, [typeof(RectTransform), .. components]).Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.StretchToParent();
        return rect;
    }
}
