/*
 * The test re-enters DrawStages through WindowProcess, which runs an engine on a hand-driven clock
 * with a Tour registered for the end of the frame. While the window runs, the Tour acts as a small
 * state machine: load a stage, wait, save the view from above, switch to the race camera, wait,
 * save again, move on. Beside each picture it records the screen points and colours to expect,
 * because the scene and cameras that define them are replaced as it advances. Only after the
 * window has closed does DrawStages decode the files and compare them with those records.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Splines;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Each race stage as the game installs it, drawn by the real MonoGame backend: once from high above, once through
/// the stage's own race camera behind a stand-in racer registered on its first spawn point. The pictures are saved as
/// stage-{id}-above.png and stage-{id}-race.png and checked where the cameras put the road and the racer.
/// </summary>
public class StageWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int SettleFrames = 40;
    private static readonly string[] StageIds = ["stage0002", "stage0004", "stage0005"];
    private static readonly Color RacerColor = new(0.92f, 0.15f, 0.12f);

    [WindowFact]
    public void Every_stage_is_drawn_from_above_and_through_its_race_camera() =>
        WindowProcess.Run<StageWindowTests>(nameof(DrawStages));

    public void DrawStages()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        engine.MakeCurrent();
        MediaContent.Install(engine, MediaContent.Locate() ?? throw new InvalidOperationException("No content folder."));
        var tour = new Tour(engine, clock);
        engine.Loop.Register(FramePhase.EndOfFrame, tour);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        Assert.Null(failure);
        // Checked before the count, so an exception caught inside the tour is reported with its
        // own text instead of as missing shots.
        Assert.True(tour.Error is null, tour.Error);
        // Two views for each of three stages make six shots; a window that closes early leaves
        // fewer and fails here.
        Assert.Equal(StageIds.Length * 2, tour.Shots.Count);
        foreach (var shot in tour.Shots)
        {
            var picture = Texture.Decode(File.ReadAllBytes(shot.Path), shot.Path);
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
            foreach (var (point, expected, what) in shot.Expected)
            {
                // Light and fog change brightness; the nearest of the stage's own colours tells the parts apart.
                var seen = PictureColours.Average(picture, point);
                Assert.True(PictureColours.Nearest(shot.Palette, seen) == expected, $"{Path.GetFileName(shot.Path)}: {what} at ({point.X:F0}, {point.Y:F0}) looks {seen}, not {expected}");
            }
        }
    }

    /// <summary>
    /// Expected colours must also be in Palette, since the check compares the nearest palette entry
    /// with the expected colour for equality.
    /// </summary>
    private sealed record Shot(string Path, List<(Vector3 Point, Color Colour, string What)> Expected, Color[] Palette);

    /// <summary>Loads each stage in turn, places the cameras, lets them settle, saves the frame and checks where things are.</summary>
    private sealed class Tour(EngineHost host, FakeTimeProvider clock) : IFrameSystem
    {
        /// <summary>
        /// Starts before the first index because Next increments it before use.
        /// </summary>
        private int stage = -1;
        private int frame;
        private bool raceView;
        private Stage? current;
        private Camera? above;
        private Transform? racer;

        public List<Shot> Shots { get; } = [];

        public string? Error { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            // Game time moves one sixtieth of a second per call whatever the machine's speed, so
            // 40 settling frames are always about 0.67 seconds of this clock.
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            try
            {
                // On the first call current is null, so a stage is loaded with nothing to save.
                // Afterwards the counter runs from 1, and the 40th call after a camera change
                // saves the picture.
                if (current is null || ++frame >= SettleFrames)
                {
                    if (current is not null)
                    {
                        Save();
                    }
                    Next();
                }
            }
            catch (Exception e)
            {
                // Kept as text for the assertion after the window closes; quitting here ends the
                // run instead of waiting on a stage that failed.
                Error = e.ToString();
                host.RequestQuit();
            }
        }

        private void Next()
        {
            frame = 0;
            // A stage seen only from above goes to its race view first; the stage index advances
            // only once both views are saved.
            if (current is not null && !raceView)
            {
                ToRaceView();
                return;
            }
            if (++stage >= StageIds.Length)
            {
                host.RequestQuit();
                return;
            }
            raceView = false;
            var scene = host.Scenes.LoadScene(StageIds[stage], Zorvan.Engine.Scenes.LoadSceneMode.Single);
            // Only root objects are searched, and Single throws unless exactly one of them carries
            // a Stage.
            current = scene.RootObjects.Select(o => o.GetComponent<Stage>()).Single(s => s is not null)!;
            foreach (var camera in current.CameraControls)
            {
                camera.GameObject.SetActive(false);
            }

            // High above the middle of the track, looking straight down, wide enough for the whole lap.
            var line = current.RaceLine!.Curve;
            var samples = Enumerable.Range(0, 64).Select(i => line.Evaluate(i / 64.0)).ToList();
            var min = samples.Aggregate(Vector3.Min);
            var max = samples.Aggregate(Vector3.Max);
            var centre = (min + max) / 2;
            // The height the view must cover: the camera's picture has world X across and Z
            // upwards, so the X span is scaled by the aspect ratio. A lap 160 wide and 60 deep
            // needs max(160 * 720 / 1280, 60) = 90.
            var extent = MathF.Max((max.X - min.X) * Height / Width, max.Z - min.Z);
            var eye = new GameObject(host, "Above");
            above = eye.AddComponent<Camera>();
            above.FieldOfView = 50;
            above.FarClip = 2000;
            above.ClearMode = ClearMode.Sky;
            // 25 degrees is half the field of view set above, so the two must change together. The
            // 14 is a margin beyond half the extent: for an extent of 90 the camera stands 59 /
            // tan(25°), about 126.5, above the centre.
            eye.Transform.Position = centre + new Vector3(0, (extent / 2 + 14) / MathF.Tan(25 * MathF.PI / 180), 0);
            eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        }

        private void ToRaceView()
        {
            raceView = true;
            above!.GameObject.SetActive(false);
            var body = new GameObject(host, "Racer");
            var entity = body.AddComponent<PlayerEntity>();
            var figure = new GameObject(host, "Body");
            figure.Transform.SetParent(body.Transform, worldPositionStays: false);
            figure.Transform.LocalPosition = new Vector3(0, 0, 0);
            figure.AddComponent<MeshFilter>().Mesh = RenderWorld.Of(host).PrimitiveMesh(PrimitiveShape.Capsule);
            figure.AddComponent<MeshRenderer>().Material = new Material(RacerColor, name: "Racer");
            current!.RegisterPlayer(entity, 0);
            racer = body.Transform;
            current.CurrentCamera!.GameObject.SetActive(true);
        }

        private void Save()
        {
            var id = StageIds[stage];
            var path = Path.Combine(WindowResults.Folder(), $"stage-{id}-{(raceView ? "race" : "above")}.png");
            // Removes a picture left by an earlier run, which could otherwise pass the checks if
            // this save wrote nothing.
            File.Delete(path);
            if (!host.TryGetService<RenderSystem>(out var renderer))
            {
                throw new InvalidOperationException("Nothing is drawing.");
            }
            renderer.SaveScreenshot(path);
            var stageNow = current!;
            var camera = raceView ? stageNow.CurrentCamera!.GetComponent<Camera>()! : above!;
            // Uses the window's fixed size, so projected points are pixel positions in the saved
            // picture.
            var view = camera.GetViewProjection(new ScreenSize(Width, Height));
            var expected = new List<(Vector3, Color, string)>();
            var road = RoadColour(stageNow);
            if (raceView)
            {
                expected.Add((view.WorldToScreenPoint(racer!.Position + new Vector3(0, 0.2f, 0)), RacerColor, "the racer"));
                // Looks a little further along the line than the racer's own progress: 0.02 of a
                // closed line, 0.03 of an open one.
                var ahead = stageNow.RaceLine!.Evaluate(stageNow.RaceProjector!.Percent + (stageNow.RaceLine.Curve.Closed ? 0.02 : 0.03));
                // The 1.5 shift is along world X, whichever way the road runs at that point.
                expected.Add((view.WorldToScreenPoint(ahead + new Vector3(1.5f, 0, 0)), road, "the road ahead"));
            }
            else
            {
                foreach (var percent in new[] { 0.15, 0.4, 0.65, 0.9 })
                {
                    expected.Add((view.WorldToScreenPoint(stageNow.RaceLine!.Evaluate(percent)), road, $"the road at {percent}"));
                }
            }
            Shots.Add(new Shot(path, expected, [road, Colour(stageNow, "Ground/Field"), Colour(stageNow, "Walls/Outer05"), RacerColor]));
        }

        private static Color RoadColour(Stage stage) => Colour(stage, "Ground/Road05");

        /// <summary>
        /// A part, renderer or material that comes back null throws here, and Run turns that into
        /// Error.
        /// </summary>
        private static Color Colour(Stage stage, string part) => stage.Transform.Find(part)!.GetComponent<MeshRenderer>()!.Material!.Color;
    }
}
