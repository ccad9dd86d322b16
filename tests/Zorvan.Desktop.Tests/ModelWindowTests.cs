using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Models;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Six skinned toy figures loaded from binary glTF stand in a row on a lit lawn under a sky gradient with fog, each
/// with a blob shadow, their heads wobbling through an animator; the real MonoGame backend draws them (bones on the
/// GPU, and for the last figure, whose skeleton is too big for that, on the CPU) and the saved frame is checked where
/// the camera puts each figure's body, head and shadow.
/// </summary>
[Collection(nameof(RaceWindowCollection))]
public class ModelWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 40;
    private static readonly Color Grass = new(0.36f, 0.7f, 0.32f);
    private static readonly Color Head = new(1f, 0.85f, 0.7f);
    private static readonly Color[] Bodies =
    [
        new(0.95f, 0.25f, 0.3f), new(0.98f, 0.6f, 0.15f), new(0.95f, 0.9f, 0.2f),
        new(0.3f, 0.8f, 0.35f), new(0.25f, 0.55f, 0.98f), new(0.7f, 0.35f, 0.95f),
    ];
    private static readonly Vector3 CameraPosition = new(0, 2.2f, -6.5f);
    private static readonly Vector3 CameraTarget = new(0, 0.7f, 0);
    private const float Spacing = 1.5f;

    [WindowFact]
    public void Skinned_figures_stand_lit_with_shadows_under_a_sky() =>
        WindowProcess.Run<ModelWindowTests>(nameof(FiguresScene));

    public void FiguresScene()
    {
        var path = Path.Combine(WindowResults.Folder(), "skinned-figures.png");
        File.Delete(path);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        var (camera, figures) = BuildScene(engine);
        var capture = new Capture(engine, clock, path);
        engine.Loop.Register(FramePhase.EndOfFrame, capture);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        Assert.Null(failure);
        Assert.True(capture.Saved, capture.Error);
        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        var view = camera.GetViewProjection(new ScreenSize(Width, Height));
        var world = RenderWorld.Of(engine);
        var sky = SkyGradient.Day;

        // The sky: deep above, pale towards the horizon; far lawn fades into the fog, near lawn does not.
        var horizon = view.WorldToScreenPoint(CameraPosition + new Vector3(0, 0, 2000));
        var top = Average(picture, Width / 2, 6);
        var aboveHorizon = Average(picture, Width / 2, (int)horizon.Y - 10);
        Assert.True(top.B - top.R > aboveHorizon.B - aboveHorizon.R + 0.05f, $"the sky is deeper at the top {top} than by the horizon {aboveHorizon}");
        var farLawn = Average(picture, Width / 2, (int)horizon.Y + 6);
        var nearLawn = Average(picture, Width / 2, Height - 10);
        Assert.True(PictureColours.Distance(farLawn, world.Fog.Color) < 0.12f, $"the far lawn {farLawn} is lost in the fog {world.Fog.Color}");
        Assert.True(PictureColours.Distance(nearLawn, world.Fog.Color) > 0.3f, $"the near lawn {nearLawn} is clear of the fog");

        Color[] palette = [Grass, Head, sky.Zenith, .. Bodies];
        for (var i = 0; i < figures.Length; i++)
        {
            var body = view.WorldToScreenPoint(figures[i].Position + new Vector3(0, 0.25f, -0.18f));
            var seen = Average(picture, (int)body.X, (int)body.Y);
            Assert.True(PictureColours.Nearest(palette, seen) == Bodies[i], $"figure {i} body at ({body.X:F0}, {body.Y:F0}) looks {seen}");

            // The head is skinned to the wobbling head bone: it is drawn where that bone carries it.
            var head = view.WorldToScreenPoint(figures[i].HeadBone.Position + Vector3.Transform(new Vector3(0, -0.15f, 0.26f), figures[i].HeadBone.Rotation));
            var headSeen = Average(picture, (int)head.X, (int)head.Y);
            Assert.True(PictureColours.Nearest(palette, headSeen) == Head, $"figure {i} head at ({head.X:F0}, {head.Y:F0}) looks {headSeen}");

            // The shadow darkens the lawn just in front of the feet, not a little further out.
            var shaded = Luma(AverageAt(picture, view.WorldToScreenPoint(figures[i].Position + new Vector3(0.3f, 0, -0.3f))));
            var open = Luma(AverageAt(picture, view.WorldToScreenPoint(figures[i].Position + new Vector3(0.75f, 0, -1.1f))));
            Assert.True(shaded < open * 0.92f, $"figure {i}: shadowed lawn {shaded:F3} against open lawn {open:F3}");
        }
    }

    private sealed record Figure(Vector3 Position, Transform HeadBone);

    private static (Camera Camera, Figure[] Figures) BuildScene(EngineHost host)
    {
        var world = RenderWorld.Of(host);
        world.AmbientColor = new Color(0.42f, 0.44f, 0.5f);
        world.Sky = SkyGradient.Day;
        world.Fog = new Fog(true, SkyGradient.Day.Horizon, 18f, 70f);
        var sun = new GameObject(host, "Sun", typeof(Light));
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f)), Vector3.UnitY);
        sun.GetComponent<Light>()!.Intensity = 0.85f;
        var fill = new GameObject(host, "Fill", typeof(Light));
        fill.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -0.3f, -0.4f)), Vector3.UnitY);
        fill.GetComponent<Light>()!.Intensity = 0.25f;

        var ground = new GameObject(host, "Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(200, 200, 4);
        ground.GetComponent<MeshRenderer>()!.Material = new Material(Grass, name: "Grass");
        PhysicsSystem.Of(host);
        ground.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(200, 1, 200)) { Center = new Vector3(0, -0.5f, 0) };

        var cameraObject = new GameObject(host, "Camera", typeof(Camera));
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(CameraTarget - CameraPosition), Vector3.UnitY);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.ClearMode = ClearMode.Sky;
        camera.FieldOfView = 50f;

        var figures = new Figure[Bodies.Length];
        for (var i = 0; i < Bodies.Length; i++)
        {
            var color = Bodies[i];
            // The last figure has more bones than the GPU path takes, so it is skinned on the CPU: it must look the same.
            var bytes = GlbFixture.Build(new GlbFixture.Options
            {
                BodyColor = new Vector4(color.R, color.G, color.B, 1), HeadColor = new Vector4(Head.R, Head.G, Head.B, 1),
                ExtraJoints = i == Bodies.Length - 1 ? 80 : 0,
            });
            var model = GltfModelReader.Read(bytes, $"Assets/Figures/figure{i}.prefab");
            var root = model.Instantiate(host);
            var position = new Vector3((i - (Bodies.Length - 1) / 2f) * Spacing, 0, 0);
            root.Transform.Position = position;
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var animator = root.AddComponent<AnimatorComponent>();
            var controller = new AnimatorController();
            controller.AddLayer("Base").AddState("Wobble", Wobble(0.9f + i * 0.13f));
            animator.Controller = controller;
            root.AddComponent<BlobShadow>().Size = 1.6f;
            figures[i] = new Figure(position, root.GetComponent<ModelInstance>()!.FindBone("bone_chd")!);
        }
        return (camera, figures);
    }

    /// <summary>The head rocks 20 degrees to either side about the facing axis, looping.</summary>
    private static AnimationClip Wobble(float period)
    {
        var angle = 20f * MathF.PI / 180;
        var keys = new[] { 0f, period / 4, period * 3 / 4, period };
        var values = new[] { 0f, angle, -angle, 0f }.Select(a => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a)).ToArray();
        return new AnimationClip("Wobble", period, loop: true).SetTransformTrack(new TransformTrack("Armature/bone_root/bone_chd")
        {
            Rotation = new KeyTrack<Quaternion>(keys, values, KeyInterpolation.Linear),
        });
    }

    private sealed class Capture(EngineHost host, FakeTimeProvider clock, string path) : IFrameSystem
    {
        private int frame;

        public bool Saved { get; private set; }
        public string Error { get; private set; } = "not saved";

        public void Run(FramePhase phase, FrameTime time)
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            if (++frame < Frames) return;
            try
            {
                if (!host.TryGetService<RenderSystem>(out var renderer)) throw new InvalidOperationException("Nothing is drawing.");
                renderer.SaveScreenshot(path);
                Saved = true;
            }
            catch (Exception e)
            {
                Error = e.ToString();
            }
            host.RequestQuit();
        }
    }

    // Unclamped: a point off the picture fails the test rather than reading its edge.
    private static Color AverageAt(Texture picture, Vector3 screen) => Average(picture, (int)screen.X, (int)screen.Y);

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}
