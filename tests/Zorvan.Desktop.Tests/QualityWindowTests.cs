/*
 * Runs a window in its own process through WindowProcess.Run, which is given DrawLevels by name.
 * DrawLevels builds an engine on a fake clock, registers a Tour for the end of each frame and
 * blocks in RunWindow until the Tour asks to quit. The Tour loads the stage on its first call,
 * then applies a quality level, lets frames pass and saves a picture with the facts to check
 * against it. Only after the window has closed does DrawLevels read the Tour's Shots and Error and
 * judge the saved files.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The first race stage through its race camera behind a stand-in racer at the very low, medium and ultra graphics
/// levels, drawn by the real MonoGame backend (quality-verylow.png, quality-medium.png, quality-ultra.png): the 3D
/// picture is drawn at half, full and one and a half times the window's size, always shown at the window's size, the
/// lowest level leaves out much of the land's decoration, and the road and racer are where they are at every level.
/// </summary>
public class QualityWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Frames drawn at a level before its picture is saved: 30 steps of 1/60 s, half a second on
    /// the fake clock.
    /// </summary>
    private const int SettleFrames = 30;
    /// <summary>
    /// Level is the value given to QualitySettings and Name ends up in the file name. The order
    /// matters, because the checks on scene size, hidden detail and sharp steps go by position.
    /// </summary>
    private static readonly (int Level, string Name)[] Levels = [(0, "verylow"), (2, "medium"), (5, "ultra")];
    private static readonly Color RacerColor = new(0.92f, 0.15f, 0.12f);

    [WindowFact]
    public void Each_level_draws_the_stage_at_its_own_size_and_detail_and_the_race_looks_the_same_where_it_counts() =>
        WindowProcess.Run<QualityWindowTests>(nameof(DrawLevels));

    public void DrawLevels()
    {
        // Engine and Tour share this clock, and it moves only when Tour.Run advances it, so stage
        // time does not depend on the machine's speed.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        engine.MakeCurrent();
        MediaContent.Install(engine, MediaContent.Locate() ?? throw new InvalidOperationException("No content folder."));
        var tour = new Tour(engine, clock);
        engine.Loop.Register(FramePhase.EndOfFrame, tour);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        Assert.Null(failure);
        // Tour.Run catches its own exceptions, so a failed load or save surfaces here with its
        // full text, ahead of the less telling count of shots.
        Assert.True(tour.Error is null, tour.Error);
        Assert.Equal(Levels.Length, tour.Shots.Count);
        Assert.Equal([new ScreenSize(640, 360), new ScreenSize(1280, 720), new ScreenSize(1920, 1080)], tour.Shots.Select(s => s.SceneSize));
        var hidden = tour.Shots.Select(s => s.HiddenDetail).ToList();
        Assert.True(hidden[0] > 0 && hidden[1] == 0 && hidden[2] == 0, "decoration left out: " + string.Join(", ", hidden));
        foreach (var shot in tour.Shots)
        {
            var picture = Texture.Decode(File.ReadAllBytes(shot.Path), shot.Path);
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
            foreach (var (point, expected, what) in shot.Expected)
            {
                // The colour need not match exactly; it must only lie nearer to the expected
                // colour than to the other palette entries, which leaves room for lighting.
                var seen = PictureColours.Average(picture, point);
                Assert.True(PictureColours.Nearest(shot.Palette, seen) == expected, $"{Path.GetFileName(shot.Path)}: {what} at ({point.X:F0}, {point.Y:F0}) looks {seen}, not {expected}");
            }
        }

        // Drawn at half size and stretched, the very low picture has soft edges: fewer sharp steps between neighbours.
        var steps = tour.Shots.Select(s => SharpSteps(Texture.Decode(File.ReadAllBytes(s.Path), s.Path))).ToList();
        // Only very low against medium is judged; the ultra count appears just in the failure
        // message.
        Assert.True(steps[0] < steps[1], "sharp steps between neighbouring pixels: " + string.Join(", ", steps));
    }

    /// <summary>Neighbouring pixel pairs along each row that differ by more than a third of the range.</summary>
    private static int SharpSteps(Texture picture)
    {
        var count = 0;
        // Every second row is sampled, and x starts at 1 so that x - 1 exists: 360 rows of 1279
        // pairs in a 1280 by 720 picture.
        for (var y = 0; y < picture.Height; y += 2)
        for (var x = 1; x < picture.Width; x++)
        {
            if (PictureColours.Distance(picture.GetPixel(x, y), picture.GetPixel(x - 1, y)) > 0.33f) count++;
        }
        return count;
    }

    private sealed record Shot(string Path, List<(Vector3 Point, Color Colour, string What)> Expected, Color[] Palette, ScreenSize SceneSize, int HiddenDetail);

    /// <summary>Loads the stage, stands a racer on its first spawn point, then pictures it at each level in turn.</summary>
    private sealed class Tour(EngineHost host, FakeTimeProvider clock) : IFrameSystem
    {
        /// <summary>
        /// Index into Levels, not the quality number; -1 means that no level has been applied yet.
        /// </summary>
        private int level = -1;
        private int frame;
        private Stage? stage;
        private Transform? racer;

        public List<Shot> Shots { get; } = [];

        public string? Error { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            try
            {
                if (stage is null)
                {
                    Load();
                    return;
                }
                // After a level is set, calls 1 to 29 return here and the 30th saves. With three
                // levels that makes 92 calls: one to load, one to set the first level, then three
                // times 30.
                if (level >= 0 && ++frame < SettleFrames) return;
                if (level >= 0) Save();
                if (++level >= Levels.Length)
                {
                    host.RequestQuit();
                    return;
                }
                frame = 0;
                QualitySettings.Of(host).Level = Levels[level].Level;
            }
            catch (Exception e)
            {
                // Kept for DrawLevels to report, and the window is asked to close so that the test
                // ends.
                Error = e.ToString();
                host.RequestQuit();
            }
        }

        private void Load()
        {
            var scene = host.Scenes.LoadScene("stage0002", Zorvan.Engine.Scenes.LoadSceneMode.Single);
            // Single throws unless exactly one root object carries a Stage, so a wrong scene stops
            // the tour here.
            stage = scene.RootObjects.Select(o => o.GetComponent<Stage>()).Single(s => s is not null)!;
            var body = new GameObject(host, "Racer");
            var entity = body.AddComponent<PlayerEntity>();
            var figure = new GameObject(host, "Body");
            figure.Transform.SetParent(body.Transform, worldPositionStays: false);
            figure.AddComponent<MeshFilter>().Mesh = RenderWorld.Of(host).PrimitiveMesh(PrimitiveShape.Capsule);
            figure.AddComponent<MeshRenderer>().Material = new Material(RacerColor, name: "Racer");
            stage.RegisterPlayer(entity, 0);
            racer = body.Transform;
            stage.CurrentCamera!.GameObject.SetActive(true);
        }

        private void Save()
        {
            var (_, name) = Levels[level];
            var path = Path.Combine(WindowResults.Folder(), $"quality-{name}.png");
            // Removes a picture left by an earlier run, so it cannot pass for this one.
            File.Delete(path);
            if (!host.TryGetService<RenderSystem>(out var renderer) || renderer.Backend is not MonoGameRenderBackend backend)
            {
                throw new InvalidOperationException("The MonoGame backend is not drawing.");
            }
            renderer.SaveScreenshot(path);
            var camera = stage!.CurrentCamera!.GetComponent<Camera>()!;
            // Projected at the window's size, not the scene's, because the saved picture has the
            // window's size at every level.
            var view = camera.GetViewProjection(new ScreenSize(Width, Height));
            var road = stage.Transform.Find("Ground/Road05")!.GetComponent<MeshRenderer>()!.Material!.Color;
            var field = stage.Transform.Find("Ground/Field")!.GetComponent<MeshRenderer>()!.Material!.Color;
            var wall = stage.Transform.Find("Walls/Outer05")!.GetComponent<MeshRenderer>()!.Material!.Color;
            // Two hundredths of the race line beyond the racer's own place on it: at 0.03 the
            // point is taken at 0.05.
            var ahead = stage.RaceLine!.Evaluate(stage.RaceProjector!.Percent + 0.02);
            var expected = new List<(Vector3, Color, string)>
            {
                (view.WorldToScreenPoint(racer!.Position + new Vector3(0, 0.2f, 0)), RacerColor, "the racer"),
                (view.WorldToScreenPoint(ahead + new Vector3(1.5f, 0, 0)), road, "the road ahead"),
            };
            // Field and wall are never expected at a point; they are in the palette as wrong
            // answers a misplaced view could give. Scene size and hidden count are read now,
            // before Run moves on to the next level.
            Shots.Add(new Shot(path, expected, [road, field, wall, RacerColor], backend.SceneSize, SceneryDetail.Of(host).Counts.Hidden));
        }
    }
}
