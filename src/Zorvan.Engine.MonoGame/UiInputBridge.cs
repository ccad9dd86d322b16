using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Feeds the window's mouse, touches, wheel, typed text and editing keys into the UI's input queue. The mouse is
/// pointer 0; touches are 1 and up. Mouse buttons and keys come from the window's event queue in the order they
/// happened, so a click shorter than a frame is a click; the position, the wheel and the touches are read once a
/// frame in the input phase. Where the event queue cannot be watched, buttons and keys are read once a frame too.
/// </summary>
public sealed class UiInputBridge : IFrameSystem, IDisposable
{
    private const int WheelNotch = 120;
    private static readonly (Keys Key, UiKey UiKey)[] EditingKeys =
    [
        (Keys.Back, UiKey.Backspace), (Keys.Delete, UiKey.Delete), (Keys.Left, UiKey.Left), (Keys.Right, UiKey.Right),
        (Keys.Home, UiKey.Home), (Keys.End, UiKey.End), (Keys.Enter, UiKey.Enter), (Keys.Escape, UiKey.Escape), (Keys.Tab, UiKey.Tab),
    ];

    private static readonly (Keys Key, UiKey UiKey)[] ControlKeys =
    [
        (Keys.A, UiKey.SelectAll), (Keys.C, UiKey.Copy), (Keys.X, UiKey.Cut), (Keys.V, UiKey.Paste),
    ];

    private readonly MonoGameHost window;
    private readonly UiInputQueue queue;
    private readonly IDisposable registration;
    private readonly Dictionary<int, System.Numerics.Vector2> touches = [];
    private readonly IDisposable? events;
    private readonly Lock pointerGate = new();
    private MouseState previousMouse;
    private KeyboardState previousKeys;
    private System.Numerics.Vector2? pointerSent;

    private UiInputBridge(MonoGameHost window, EngineHost engine)
    {
        this.window = window;
        var ui = UiSystem.For(engine);
        this.queue = ui.Input;
        ui.Clipboard = UiSdlClipboard.TryCreate() ?? ui.Clipboard;
        this.window.TextInput += OnTextInput;
        registration = engine.Loop.Register(FramePhase.Input, this, order: -10);
        events = SdlEventWatch.TrySubscribe(OnDeviceEvent);
    }

    /// <summary>Starts feeding the window's input to the host's UI.</summary>
    public static UiInputBridge Attach(MonoGameHost window, EngineHost engine) => new(window, engine);

    public void Run(FramePhase phase, FrameTime time)
    {
        if (!this.window.IsActive)
        {
            return;
        }

        var mouse = Mouse.GetState();
        if (events is null)
        {
            ReadMouse(mouse);
            ReadKeys(Keyboard.GetState());
        }
        else
        {
            MovePointer(new System.Numerics.Vector2(mouse.X, mouse.Y));
            ReadWheel(mouse);
        }

        ReadTouches(time.FrameCount);
    }

    public void Dispose()
    {
        events?.Dispose();
        this.window.TextInput -= OnTextInput;
        registration.Dispose();
    }

    // Runs where SDL queues the event (the window's event pump), in the order the player acted.
    private void OnDeviceEvent(DeviceEvent deviceEvent)
    {
        switch (deviceEvent.Kind)
        {
            case DeviceEventKind.MouseMove:
                MovePointer(deviceEvent.Position);
                break;
            case DeviceEventKind.MouseDown or DeviceEventKind.MouseUp when deviceEvent.Code == (int)Input.MouseButton.Left:
                // The press lands where it happened, whatever the pointer did since the last frame.
                MovePointer(deviceEvent.Position);
                this.queue.PushPointer(0, deviceEvent.Kind == DeviceEventKind.MouseDown ? PointerPhase.Down : PointerPhase.Up, deviceEvent.Position);
                break;
            case DeviceEventKind.KeyDown when SdlKeyMap.ToUiKey(deviceEvent.Code, deviceEvent.Control) is { } key:
                this.queue.PushKey(key, deviceEvent.Shift);
                break;
        }
    }

    private void MovePointer(System.Numerics.Vector2 position)
    {
        lock (pointerGate)
        {
            if (pointerSent != position)
            {
                pointerSent = position;
                this.queue.PushPointer(0, PointerPhase.Move, position);
            }
        }
    }

    private void ReadWheel(MouseState mouse)
    {
        var wheel = mouse.ScrollWheelValue - previousMouse.ScrollWheelValue;
        var horizontal = mouse.HorizontalScrollWheelValue - previousMouse.HorizontalScrollWheelValue;
        if (wheel != 0 || horizontal != 0)
        {
            this.queue.PushScroll(new System.Numerics.Vector2(mouse.X, mouse.Y), new System.Numerics.Vector2(horizontal / (float)WheelNotch, wheel / (float)WheelNotch));
        }

        previousMouse = mouse;
    }

    private void ReadMouse(MouseState mouse)
    {
        var position = new System.Numerics.Vector2(mouse.X, mouse.Y);
        var wasDown = previousMouse.LeftButton == ButtonState.Pressed;
        var isDown = mouse.LeftButton == ButtonState.Pressed;
        if (mouse.X != previousMouse.X || mouse.Y != previousMouse.Y)
        {
            this.queue.PushPointer(0, PointerPhase.Move, position);
        }

        if (isDown != wasDown)
        {
            this.queue.PushPointer(0, isDown ? PointerPhase.Down : PointerPhase.Up, position);
        }

        ReadWheel(mouse);
    }

    private void ReadTouches(long frame)
    {
        foreach (var touch in TouchPanelFrame.For(frame))
        {
            var id = touch.Id + 1;
            var position = new System.Numerics.Vector2(touch.Position.X, touch.Position.Y);
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                    this.touches[id] = position;
                    this.queue.PushPointer(id, PointerPhase.Down, position);
                    break;
                case TouchLocationState.Moved when this.touches.TryGetValue(id, out var last) && last != position:
                    this.touches[id] = position;
                    this.queue.PushPointer(id, PointerPhase.Move, position);
                    break;
                case TouchLocationState.Released:
                    this.touches.Remove(id);
                    this.queue.PushPointer(id, PointerPhase.Up, position);
                    break;
                case TouchLocationState.Invalid:
                    if (this.touches.Remove(id))
                    {
                        this.queue.PushPointer(id, PointerPhase.Cancel, position);
                    }

                    break;
            }
        }
    }

    private void ReadKeys(KeyboardState keys)
    {
        var shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        var control = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        foreach (var (key, uiKey) in EditingKeys)
        {
            if (keys.IsKeyDown(key) && !previousKeys.IsKeyDown(key))
            {
                this.queue.PushKey(uiKey, shift);
            }
        }

        if (control)
        {
            foreach (var (key, uiKey) in ControlKeys)
            {
                if (keys.IsKeyDown(key) && !previousKeys.IsKeyDown(key))
                {
                    this.queue.PushKey(uiKey, shift);
                }
            }
        }

        previousKeys = keys;
    }

    // The window reports editing keys as characters too (backspace, return); those come through the key path.
    private void OnTextInput(char character)
    {
        if (!char.IsControl(character))
        {
            this.queue.PushText(character.ToString());
        }
    }
}
