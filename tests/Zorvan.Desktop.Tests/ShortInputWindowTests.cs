/*
 * Checks that input shorter than a frame survives the way from the X server to both the UI and the
 * engine's input devices. Body builds a scene with one button and opens a real window, while
 * Probe, run in every Update phase, moves the pointer, sends the events and then counts the frames
 * that show them. Probe also ends the run, and only then does Body compare the counts.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// A click and a key tap whose press and release both reach the window between two frames, sent through the X
/// server as a player's hand would: the button is clicked once, and the game's devices show each press for a frame.
/// </summary>
public class ShortInputWindowTests
{
    /// <summary>
    /// The pointer moves in frame 15, the events go out in frame 20, and frames 21 to 40 are
    /// counted. The gap after sending also reveals a press that stays stuck.
    /// </summary>
    private const int SendFrame = 20;
    private const int LastFrame = 40;
    /// <summary>
    /// Measured from the window's top left with y down. Its centre is (440 + 200, 260 + 100) =
    /// (640, 360), the middle of the 1280 x 720 window.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) ButtonRect = (440, 260, 400, 200);

    [XDisplayFact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_are_not_lost() =>
        WindowProcess.Run<ShortInputWindowTests>(nameof(Body), onXDisplay: true);

    public static void Body()
    {
        using var x = XTestInput.TryOpen(out var reason) ?? throw new InvalidOperationException($"Window tests run on an X display with the test extension: {reason}");
        using var engine = new EngineHost();
        // 30 frames a second, the rate at which a quick click used to fall between two frames.
        engine.TargetFrameRate = 30;
        var clicks = 0;
        BuildButton(engine, () => clicks++);
        var devices = InputSystem.Of(engine).Devices;
        MonoGameHost? window = null;
        // The window exists only once RunWindow calls back, so the probe gets a function that
        // reads the variable later, not its present null.
        var probe = new Probe(engine, devices, x, () => window!);
        engine.Loop.Register(FramePhase.Update, probe);

        var failure = MonoGameHost.RunWindow(engine, new HostOptions { Title = "short input", Width = 1280, Height = 720 }, w =>
        {
            window = w;
            return new Both(UiInputBridge.Attach(w, engine), InputModule.Install(engine, () => w.IsActive));
        });

        Assert.Null(failure);
        // Checked before the counts, so that events never sent aren't mistaken for events lost.
        Assert.True(probe.Sent, "the test events were never sent");
        Assert.Equal(1, clicks);
        Assert.Equal(1, probe.FramesWithLeftButton);
        Assert.Equal(1, probe.FramesWithKey);
    }

    private static void BuildButton(EngineHost engine, Action onClick)
    {
        _ = new GameObject(engine, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        var canvas = new GameObject(engine, "Canvas", typeof(RectTransform), typeof(Canvas));
        var button = new GameObject(engine, "Button", typeof(RectTransform), typeof(Image), typeof(Button));
        var rect = (RectTransform)button.Transform;
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        // With both anchors and the pivot at the parent's top left corner, SizeDelta is the plain
        // size and the position is that of the button's own top left corner. UI y points up, hence
        // the minus on ButtonRect.Y.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(ButtonRect.W, ButtonRect.H);
        rect.AnchoredPosition = new Vector2(ButtonRect.X, -ButtonRect.Y);
        button.GetComponent<Button>()!.OnClick.AddListener(onClick);
    }

    private sealed class Probe(EngineHost engine, InputDevices devices, XTestInput x, Func<MonoGameHost> window) : IFrameSystem
    {
        private int _frame;

        public bool Sent { get; private set; }
        public int FramesWithLeftButton { get; private set; }
        public int FramesWithKey { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            _frame++;
            var bounds = window().Window.ClientBounds;
            if (_frame == SendFrame - 5)
            {
                // X takes screen coordinates, so the window's own place on the screen is added.
                x.MoveTo(bounds.X + ButtonRect.X + ButtonRect.W / 2, bounds.Y + ButtonRect.Y + ButtonRect.H / 2);
            }
            else if (_frame == SendFrame)
            {
                // All four reach the window before the next frame reads it.
                x.Button(down: true);
                x.Button(down: false);
                x.Key('z', down: true);
                x.Key('z', down: false);
                Sent = true;
            }
            else if (_frame > SendFrame)
            {
                // Counting starts the frame after sending; a button shown as down for three frames
                // would give 3, a lost press 0.
                FramesWithLeftButton += devices.Mouse.LeftButton ? 1 : 0;
                FramesWithKey += devices.Keyboard.IsPressed(Key.Z) ? 1 : 0;
            }

            if (_frame == LastFrame)
            {
                engine.RequestQuit();
            }
        }
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
