using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// A real window with a runner crossing a lit ground under a world-space name tag, and a corner panel showing a
/// second camera's picture of a turning red box: two frames are saved and checked by their pixels.
/// </summary>
public class UiOverSceneWindowTests
{
    private static readonly Color Sky = new(0.55f, 0.78f, 0.94f);
    private static readonly Color TagColor = new(1f, 0.54f, 0f);
    private static readonly Color PictureBackground = new(0.2f, 0.1f, 0.35f);
    private static readonly Vector3 TagOffset = new(0f, 1.8f, 0f);
    private static readonly (int X, int Y, int W, int H) PictureRect = (980, 20, 280, 220);

    [WindowFact]
    public void A_name_tag_follows_its_runner_and_a_panel_shows_another_cameras_picture() =>
        WindowProcess.Run<UiOverSceneWindowTests>(nameof(Draw));

    public void Draw()
    {
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        var paths = new[] { "ui-over-scene-left.png", "ui-over-scene-right.png" }.Select(n => Path.Combine(WindowResults.Folder(), n)).ToArray();
        foreach (var path in paths) File.Delete(path);
        using var engine = new EngineHost();
        engine.MakeCurrent();
        var (camera, runner) = BuildScene(engine);
        var probe = new Probe(engine, runner, camera, paths);
        engine.Loop.Register(FramePhase.EndOfFrame, probe);

        Assert.Null(MonoGameHost.RunWindow(engine, new HostOptions { Title = "ui over scene window test" }));

        Assert.Equal(2, probe.Expected.Count);
        var centres = new List<float>();
        for (var i = 0; i < paths.Length; i++)
        {
            var picture = Texture.Decode(File.ReadAllBytes(paths[i]), paths[i]);
            var (count, centre) = Find(picture, (0, 0, 1280, 720), c => Near(c, TagColor, 0.06f));
            // The tag stands where its anchor above the runner projects, at a size of a few thousand pixels.
            Assert.InRange(count, 3000, 40000);
            Assert.Equal(probe.Expected[i].X, centre.X, 12f);
            Assert.Equal(probe.Expected[i].Y, centre.Y, 12f);
            centres.Add(centre.X);
            // Its white caption sits on it.
            Assert.InRange(Find(picture, ((int)centre.X - 90, (int)centre.Y - 25, 180, 50), c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f).Count, 80, 6000);
            // The corner panel shows the second camera's purple backdrop with the red box inside it, not the sky.
            Assert.InRange(Find(picture, PictureRect, c => Near(c, PictureBackground, 0.05f)).Count, 20000, 61000);
            Assert.InRange(Find(picture, PictureRect, c => c.R > 0.5f && c.G < 0.25f && c.B < 0.25f).Count, 1500, 40000);
            Assert.True(Near(picture.GetPixel(600, 40), Sky, 0.05f), "the main camera's sky is behind the scene");
        }
        Assert.True(centres[1] > centres[0] + 200, $"the tag moved with its runner: {centres[0]} -> {centres[1]}");
    }

    private static (Camera Camera, Transform Runner) BuildScene(EngineHost engine)
    {
        var cameraObject = new GameObject(engine, "Main", typeof(Camera));
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 3, -10);
        cameraObject.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.BackgroundColor = Sky;
        var sun = new GameObject(engine, "Sun", typeof(Light));
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));
        var ground = Primitives.Create(engine, PrimitiveShape.Plane, new Material(new Color(0.45f, 0.75f, 0.4f)), "Ground");
        ground.Transform.LocalScale = new Vector3(3, 1, 2);
        var runner = Primitives.Create(engine, PrimitiveShape.Capsule, new Material(new Color(0.2f, 0.4f, 0.95f)), "Runner").Transform;

        var tag = UiRoot(engine, "NameTag", new Vector2(200, 56));
        tag.RenderMode = CanvasRenderMode.WorldSpace;
        tag.FollowTarget = runner;
        tag.WorldOffset = TagOffset;
        tag.WorldScale = 0.012f;
        var panel = Child(tag.Transform, "Plate", typeof(Image));
        panel.GetComponent<Image>()!.Color = TagColor;
        var caption = Child(panel, "Caption", typeof(UiText)).GetComponent<UiText>()!;
        caption.Value = "Racer 1";
        caption.FontSize = 34;
        caption.Color = Color.White;
        caption.Alignment = Zorvan.Engine.Text.TextAnchor.MiddleCenter;

        // A second camera far off draws a red box into a picture that the overlay shows in the corner.
        var picture = new RenderTexture(PictureRect.W, PictureRect.H, "corner picture");
        var box = Primitives.Create(engine, PrimitiveShape.Box, new Material(new Color(0.9f, 0.1f, 0.1f)), "PictureBox");
        box.Transform.Position = new Vector3(0, -500, 0);
        box.Layer = 8;
        box.AddComponent<Spin>();
        var pictureCamera = new GameObject(engine, "PictureCamera", typeof(Camera)).GetComponent<Camera>()!;
        pictureCamera.Transform.Position = new Vector3(0, -499, -3.5f);
        pictureCamera.Transform.LookAt(box.Transform.Position);
        pictureCamera.TargetTexture = picture;
        pictureCamera.CullingMask = 1 << 8;
        pictureCamera.BackgroundColor = PictureBackground;
        var overlay = UiRoot(engine, "Overlay", Vector2.Zero);
        overlay.ScaleWithScreenSize = false;
        var shown = Child(overlay.Transform, "Picture", typeof(RenderTextureImage));
        shown.AnchorMin = shown.AnchorMax = shown.Pivot = new Vector2(0, 1);
        shown.SizeDelta = new Vector2(PictureRect.W, PictureRect.H);
        shown.AnchoredPosition = new Vector2(PictureRect.X, -PictureRect.Y);
        shown.GetComponent<RenderTextureImage>()!.Texture = picture;
        return (camera, runner);
    }

    private static Canvas UiRoot(EngineHost engine, string name, Vector2 size)
    {
        var root = new GameObject(engine, name, typeof(RectTransform), typeof(Canvas));
        ((RectTransform)root.Transform).SizeDelta = size;
        return root.GetComponent<Canvas>()!;
    }

    private static RectTransform Child(Transform parent, string name, params Type[] components)
    {
        var rect = (RectTransform)new GameObject(parent.Host, name, [typeof(RectTransform), .. components]).Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.StretchToParent();
        return rect;
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels of a rectangle match, and their centre.</summary>
    private static (int Count, Vector2 Centre) Find(Texture picture, (int X, int Y, int W, int H) rect, Func<Color, bool> match)
    {
        var count = 0;
        var sum = Vector2.Zero;
        for (var y = Math.Max(0, rect.Y); y < Math.Min(picture.Height, rect.Y + rect.H); y++)
        for (var x = Math.Max(0, rect.X); x < Math.Min(picture.Width, rect.X + rect.W); x++)
        {
            if (!match(picture.GetPixel(x, y))) continue;
            count++;
            sum += new Vector2(x, y);
        }
        return (count, count == 0 ? Vector2.Zero : sum / count);
    }

    /// <summary>Turns the boxed picture's subject so the picture is redrawn every frame.</summary>
    private sealed class Spin : Behaviour
    {
        // A fixed step a frame, not the frame's time: on a busy machine the box would stop at any angle, some of which
        // turn its lit faces away from the picture's camera.
        private const float StepRadians = 1f / 60f;

        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), StepRadians);
    }

    /// <summary>Walks the runner across, saving a picture at each end with where the tag's anchor should land.</summary>
    private sealed class Probe(EngineHost engine, Transform runner, Camera camera, string[] paths) : IFrameSystem
    {
        private int frames;

        public List<Vector2> Expected { get; } = [];

        public void Run(FramePhase phase, FrameTime time)
        {
            frames++;
            // Where the runner stands for the next frame's drawing; the pictures are taken of the frame just drawn.
            var previous = runner.Position;
            runner.Position = new Vector3(-4f + frames * 0.1f, 1f, 0f);
            if (frames is 10 or 80)
            {
                engine.TryGetService<RenderSystem>(out var renderer);
                renderer!.SaveScreenshot(paths[Expected.Count]);
                var anchor = camera.WorldToScreenPoint(previous + TagOffset);
                Expected.Add(new Vector2(anchor.X, anchor.Y));
            }
            if (frames >= 80) engine.RequestQuit();
        }
    }
}
