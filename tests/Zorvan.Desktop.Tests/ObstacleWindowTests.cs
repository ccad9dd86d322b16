using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Every kind of track object in place on the generated stages, drawn by the real MonoGame backend from a camera a few
/// metres behind it: the hurdles, windmills, pads, springs and boxes of stage0002, the rollers, axes, coffins, vase,
/// moving floors and spikes of stage0004, the zombie girl of stage0005, a floor caught mid-fade and a roller belt
/// scrolling (two frames, an eighth of a second apart). The pictures are
/// saved as obstacle-{stage}-{object}.png; each must show its object (not sky) where the camera looks.
/// </summary>
public class ObstacleWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    private sealed record Pose(string Stage, string Path, string Picture, float Back, float Up, double Settle, Action<Stage, Transform>? Before = null, float Aside = 0);

    private static readonly Pose[] Poses =
    [
        new("stage0002", "Obstacles/Hurdle1", "hurdle", 6, 2.5f, 0.6),
        new("stage0002", "Obstacles/Windmill1", "windmill", 9, 3, 1.3),
        new("stage0002", "Obstacles/SpeedPad1", "speed-pad", 6, 3.5f, 0.5),
        new("stage0002", "Obstacles/Spring1", "spring", 5, 2.5f, 0.5),
        // A stage shown without a match has its items off and hides its boxes; this one is shown again to be seen.
        new("stage0002", "ItemBoxes/3", "item-box", 5, 2, 0.8, (_, box) => box.GameObject.SetActive(true)),
        new("stage0002", "Obstacles/FadeFloor1", "fade-floor-mid-fade", 9, 5, 0.55, (_, floor) => floor.GetComponent<FadeFloorEntity>()!.ActiveFloorFade([0, 2, 5])),
        new("stage0004", "Obstacles/RollerPlatform1", "roller", 9, 4, 0.7),
        new("stage0004", "Obstacles/Axe1", "axe", 8, 3, 1.0),
        new("stage0004", "Obstacles/Coffin1", "coffin", 6, 3, 0.4),
        new("stage0004", "Obstacles/Vase1", "vase", 6, 2.5f, 0.2, (_, vase) => vase.GetComponent<VaseAnimation>()!.PlayerHit()),
        new("stage0004", "Obstacles/MovingFloor1", "moving-floor", 10, 4, 1.2),
        new("stage0004", "Obstacles/SpikeFloor1", "spike-floor", 9, 5, 0.5, (_, floor) => floor.GetComponent<FadeFloorEntity>()!.ActiveFloorFade([1, 2, 6])),
        // The belt beside the thorn, twice from one place three frames apart: its ribs have moved the way it slides a
        // racer, a fifth of their spacing, little enough that the way they went is plain.
        new("stage0004", "Obstacles/RollerPlatform1", "roller-scroll-a", 5, 4, 0.7, Aside: 2.6f),
        new("stage0004", "Obstacles/RollerPlatform1", "roller-scroll-b", 5, 4, 0.05, Aside: 2.6f),
        // She walks 8 across the track in 4 s, then fades out over 0.8 s: caught half faded, at her target.
        new("stage0005", "Obstacles/ZombieGirl1", "zombie-fading", 7, 3, 4.4, Aside: 8),
    ];

    [WindowFact]
    public void Every_track_object_kind_is_drawn_in_place_on_its_stage() =>
        WindowProcess.Run<ObstacleWindowTests>(nameof(DrawObstacles));

    public void DrawObstacles()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        engine.MakeCurrent();
        MediaContent.Install(engine, MediaContent.Locate() ?? throw new InvalidOperationException("No content folder."));
        var tour = new Tour(engine, clock);
        engine.Loop.Register(FramePhase.EndOfFrame, tour);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        Assert.Null(failure);
        Assert.True(tour.Error is null, tour.Error);
        Assert.Equal(Poses.Length, tour.Shots.Count);
        foreach (var (path, target) in tour.Shots)
        {
            var picture = Texture.Decode(File.ReadAllBytes(path), path);
            var seen = PictureColours.Average(picture, target);
            // The camera looks down a little, so the top corner is sky.
            var sky = PictureColours.Average(picture, new Vector3(24, 24, 0));
            Assert.True(PictureColours.Distance(seen, sky) > 0.08f, $"{Path.GetFileName(path)}: the object at ({target.X:F0}, {target.Y:F0}) looks like the sky ({seen})");
        }

        // Nothing but the belt's texture moves in that patch: the camera, the light and the thorn beside it stay put.
        var (first, belt) = tour.Shots.Single(s => s.Path.EndsWith("roller-scroll-a.png", StringComparison.Ordinal));
        var second = tour.Shots.Single(s => s.Path.EndsWith("roller-scroll-b.png", StringComparison.Ordinal)).Path;
        var before = Texture.Decode(File.ReadAllBytes(first), first);
        var after = Texture.Decode(File.ReadAllBytes(second), second);
        var moved = MeanDifference(before, after, belt);
        Assert.True(moved > 0.04f, $"The roller belt looks the same three frames later (mean change {moved:F3}): its texture does not scroll.");
        var shift = RowShift(before, after, belt) * MathF.Sign(tour.SlideOnScreen);
        Assert.True(shift is > 2 and < 25, $"The belt's ribs moved {shift} pixels the belt's way across the screen; they should go a few pixels with the slide (which is {tour.SlideOnScreen:F0} pixels a metre).");
    }

    /// <summary>
    /// How many pixels a row of the picture about a point moved between two frames (negative: to the left): the shift
    /// that best lays the first frame's row onto the second's, over a 400 pixel stretch.
    /// </summary>
    private static int RowShift(Texture a, Texture b, Vector3 about)
    {
        const int Reach = 25;
        var y = Math.Clamp((int)about.Y, 0, a.Height - 1);
        var from = Math.Max(Reach, (int)about.X - 200);
        var to = Math.Min(a.Width - Reach, (int)about.X + 200);
        var best = 0;
        var bestCost = float.MaxValue;
        for (var shift = -Reach; shift <= Reach; shift++)
        {
            var cost = 0f;
            for (var x = from; x < to; x++)
            {
                cost += Math.Abs(Brightness(a.GetPixel(x, y)) - Brightness(b.GetPixel(x + shift, y)));
            }
            if (cost < bestCost)
            {
                bestCost = cost;
                best = shift;
            }
        }
        return best;

        static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;
    }

    /// <summary>The mean change of brightness over an 80 by 40 pixel patch about a point, 0 to 1.</summary>
    private static float MeanDifference(Texture a, Texture b, Vector3 about)
    {
        var total = 0f;
        var count = 0;
        for (var y = Math.Max(0, (int)about.Y - 20); y < Math.Min(a.Height, (int)about.Y + 20); y++)
        {
            for (var x = Math.Max(0, (int)about.X - 40); x < Math.Min(a.Width, (int)about.X + 40); x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                total += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3f;
                count++;
            }
        }
        return count == 0 ? 0 : total / count;
    }

    /// <summary>Visits each pose in turn: loads its stage when it changes, places the camera, lets the object move, saves the frame.</summary>
    private sealed class Tour(EngineHost host, FakeTimeProvider clock) : IFrameSystem
    {
        private int index = -1;
        private int frame;
        private int settleFrames;
        private string? loaded;
        private Stage? stage;
        private Camera? eye;
        private Transform? target;
        private Vector3 look;

        public List<(string Path, Vector3 Target)> Shots { get; } = [];

        /// <summary>The roller belt's slide direction across the screen, in pixels a metre (its sign is the way).</summary>
        public float SlideOnScreen { get; private set; }

        public string? Error { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            try
            {
                if (index < 0 || ++frame >= settleFrames)
                {
                    if (index >= 0)
                    {
                        Save(Poses[index]);
                    }
                    Next();
                }
            }
            catch (Exception e)
            {
                Error = e.ToString();
                host.RequestQuit();
            }
        }

        private void Next()
        {
            frame = 0;
            if (++index >= Poses.Length)
            {
                host.RequestQuit();
                return;
            }
            var pose = Poses[index];
            if (loaded != pose.Stage)
            {
                var scene = host.Scenes.LoadScene(pose.Stage, Zorvan.Engine.Scenes.LoadSceneMode.Single);
                stage = scene.RootObjects.Select(o => o.GetComponent<Stage>()).Single(s => s is not null)!;
                foreach (var camera in stage.CameraControls)
                {
                    camera.GameObject.SetActive(false);
                }
                var holder = new GameObject(host, "ShotCamera");
                eye = holder.AddComponent<Camera>();
                eye.FieldOfView = 55;
                eye.FarClip = 600;
                eye.ClearMode = ClearMode.Sky;
                loaded = pose.Stage;
            }
            target = stage!.Transform.Find(pose.Path) ?? throw new InvalidOperationException($"{pose.Stage} has no {pose.Path}.");
            var forward = Vector3.Normalize(target.Forward with { Y = 0 });
            var right = new Vector3(forward.Z, 0, -forward.X);
            look = target.Position + right * pose.Aside + new Vector3(0, 0.8f, 0);
            eye!.Transform.Position = look - forward * pose.Back + new Vector3(0, pose.Up, 0);
            var direction = Vector3.Normalize(look - eye!.Transform.Position);
            eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(direction.X, direction.Z), -MathF.Asin(direction.Y), 0);
            pose.Before?.Invoke(stage, target);
            settleFrames = Math.Max(2, (int)Math.Round(pose.Settle * 60));
        }

        private void Save(Pose pose)
        {
            var path = Path.Combine(WindowResults.Folder(), $"obstacle-{pose.Stage}-{pose.Picture}.png");
            File.Delete(path);
            if (!host.TryGetService<RenderSystem>(out var renderer))
            {
                throw new InvalidOperationException("Nothing is drawing.");
            }
            renderer.SaveScreenshot(path);
            var view = eye!.GetViewProjection(new ScreenSize(Width, Height));
            var point = view.WorldToScreenPoint(look - new Vector3(0, 0.4f, 0));
            Shots.Add((path, point));
            if (target!.GetComponent<RollerEntityPlatform>() is { } roller)
            {
                // Which way the belt slides a racer, as seen on the screen.
                var slide = Vector3.Transform(roller.SlideDirection, target.Rotation);
                SlideOnScreen = view.WorldToScreenPoint(look + slide).X - point.X;
            }
        }
    }
}
