/*
 * Plays a scripted run on the flat course and judges it from recorded state and from the saved
 * picture. FlatCourse builds the scene and registers three frame systems: Script presses keys in
 * the input phase, Recorder copies the racer's and camera's state at the end of each frame, and
 * FrameCapture steps the fake clock, saves frame 150 and asks the engine to quit. Once RunWindow
 * returns, the recorded view turns world points into pixels of that picture, whose colours are
 * then compared with a small palette.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Content;
using Zorvan.Client.Race;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The flat developer course in a real window: the "Player" racer (its stand-in figure) runs forward on the keys and
/// turns right, the follow camera behind it. The last frame is saved and checked where the camera puts things.
/// </summary>
[Collection(nameof(RaceWindowCollection))]
public class FlatCourseWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 150;
    private static readonly Color Figure = ColorUtil.TryParseHexColor(TestCharacterFigure.FigureColour);
    private static readonly Color Ground = ColorUtil.TryParseHexColor("#8FB573");
    private static readonly Color Sky = new(0.55f, 0.75f, 0.95f);

    /// <summary>
    /// FlatCourse is handed over by name and has no fact attribute of its own, so its result is
    /// reported through this method.
    /// </summary>
    [WindowFact]
    public void The_racer_runs_on_the_flat_course_with_the_follow_camera_behind_it() =>
        WindowProcess.Run<FlatCourseWindowTests>(nameof(FlatCourse));

    public void FlatCourse()
    {
        var path = Path.Combine(WindowResults.Folder(), "flat-course.png");
        // Removes the picture of an earlier run, so that it can't be mistaken for this one's.
        File.Delete(path);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new EngineHost(clock) { TargetFrameRate = 0 };
        // The objects below are created without naming a host, so this engine has to be the
        // current one first.
        engine.MakeCurrent();
        var content = MediaContent.Locate() ?? throw new InvalidOperationException("No content folder.");
        MediaContent.Install(engine, content);
        ScreenContent.Install(engine, content);
        FlatTestScene.BuildCourse();
        var camera = new GameObject("FollowCamera", typeof(Camera));
        camera.Tag = Camera.MainCameraTag;
        camera.GetComponent<Camera>()!.BackgroundColor = Sky;
        var follow = camera.AddComponent<Zorvan.Client.Controls.CameraControlVirtual>();
        var runner = new GameObject("FlatTestRunner").AddComponent<FlatTestRunner>();
        runner.Camera = follow;
        var capture = new FrameCapture(engine, clock, path, Frames);
        var seen = new Recorder(runner, camera.GetComponent<Camera>()!);
        // The negative order puts the key presses ahead of input systems with the default order,
        // so they can act on them in the same frame.
        engine.Loop.Register(FramePhase.Input, new Script(InputSystem.Of(engine).Devices), order: -10);
        // Order -1 puts the recorder ahead of the capture, so the state it holds belongs to the
        // frame that is saved.
        engine.Loop.Register(FramePhase.EndOfFrame, seen, order: -1);
        engine.Loop.Register(FramePhase.EndOfFrame, capture);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Width = Width, Height = Height, Resizable = false });

        Assert.Null(failure);
        Assert.True(capture.Saved, capture.Error);
        Assert.True(seen.Started, "the racer never started");
        var at = seen.Racer;
        Assert.True(at.Z > 1 && at.X > 1, $"ran forward and turned right: {at}");
        Assert.True(seen.Grounded);

        var picture = Texture.Decode(File.ReadAllBytes(path), path);
        Color[] palette = [Sky, Ground, Figure];
        var view = seen.View;
        Assert.Equal(Sky, PictureColours.Nearest(palette, PictureColours.Average(picture, new Vector3(Width / 2f, 10, 0))));
        // This spot lies 3 units from the racer along world Z, at foot height, clear of the figure
        // itself.
        Assert.Equal(Ground, PictureColours.Nearest(palette, PictureColours.Average(picture, view.WorldToScreenPoint(at + new Vector3(0, 0, 3)))));
        var body = view.WorldToScreenPoint(at + new Vector3(0, 1.1f, 0));
        var colour = PictureColours.Average(picture, body);
        Assert.True(PictureColours.Nearest(palette, colour) == Figure, $"the figure at ({body.X:F0}, {body.Y:F0}) looks {colour}");
        Assert.True(seen.LabelHeight > 2, $"the name floats over the head: {seen.LabelHeight}");
        var label = view.WorldToScreenPoint(at + new Vector3(0, seen.LabelHeight, 0));
        // Letters have gaps, so one pixel could miss them; this takes the brightest of 121 pixels
        // in one row, from 60 left to 60 right of the label's centre, clamped to the picture's
        // width.
        var lightest = Enumerable.Range(-60, 121).Max(dx => Brightness(picture.GetPixel(Math.Clamp((int)label.X + dx, 0, Width - 1), (int)label.Y)));
        Assert.True(lightest > 0.95f, $"the white name over the racer at ({label.X:F0}, {label.Y:F0}): brightest {lightest}");
        // The dot product of two unit vectors is -1 straight behind the racer. The limit of -0.3
        // leaves room for the camera's height and for its lag after the turn.
        var behind = Vector3.Normalize(seen.Camera - at);
        Assert.True(Vector3.Dot(behind, seen.Forward) < -0.3f, "the camera is behind the racer");
    }

    /// <summary>
    /// The weakest channel decides, so just near-white scores high: the sky colour (0.55, 0.75,
    /// 0.95) gives 0.55, well under the 0.95 asked of the name.
    /// </summary>
    private static float Brightness(Color c) => MathF.Min(c.R, MathF.Min(c.G, c.B));

    /// <summary>Where the racer and the camera were at the end of each frame, read before the window closes.</summary>
    private sealed class Recorder(FlatTestRunner runner, Camera camera) : IFrameSystem
    {
        public bool Started { get; private set; }

        public bool Grounded { get; private set; }

        public Vector3 Racer { get; private set; }

        public Vector3 Forward { get; private set; }

        public Vector3 Camera { get; private set; }

        /// <summary>How high over the racer's feet its template puts the name.</summary>
        public float LabelHeight { get; private set; }

        public ViewProjection View { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            // Until the runner has a racer nothing is recorded, and Started stays false for the
            // test to report.
            if (runner.Racer is not { } racer)
            {
                return;
            }

            Started = true;
            Grounded = racer.CharacterControl.IsGrounded;
            Racer = racer.Transform.Position;
            Forward = racer.Transform.Forward;
            Camera = camera.Transform.Position;
            // The name's canvas leaves the racer's tree to follow it; its label still names the racer as its owner.
            var labels = racer.Host.Components.Of<WorldLabel>();
            for (var i = 0; i < labels.Count; i++)
            {
                // Labels of other owners are passed over; with no match LabelHeight stays 0 and
                // the height check fails.
                if (ReferenceEquals(labels[i].Owner, racer.Transform))
                {
                    LabelHeight = labels[i].Height;
                }
            }

            // Uses the window's own size, so that projected points are pixel positions in the
            // saved picture.
            View = camera.GetViewProjection(new ScreenSize(Width, Height));
        }
    }

    /// <summary>Runs forward, then turns right for a while.</summary>
    private sealed class Script(InputDevices devices) : IFrameSystem
    {
        private int frame;

        public void Run(FramePhase phase, FrameTime time)
        {
            // Counted before use, so the first frame is 1. W is held from frame 20 to the end and
            // D from 90 to 114, which is 25 frames or about 0.42 seconds of the fake clock.
            frame++;
            devices.Keyboard.SetKey(Key.W, frame >= 20);
            devices.Keyboard.SetKey(Key.D, frame is >= 90 and < 115);
        }
    }
}
