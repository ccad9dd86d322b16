/*
 * Polls the devices into one shared InputDevices object, with Read as the per-frame entry point
 * and the private Read methods each filling one device. Keys and mouse buttons take one of two
 * routes, chosen once in the constructor: with an event subscription, OnDeviceEvent fills a
 * transition queue that Read applies; without one, the state is polled. Mouse position and wheel,
 * the gamepad and touches are polled on both routes. Order matters inside Read: queued transitions
 * go in first, and the mouse-as-touch step comes last because it needs the result of ReadTouch.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input.Touch;
using Zorvan.Engine.Input;
using XnaButtons = Microsoft.Xna.Framework.Input.Buttons;
using XnaGamePad = Microsoft.Xna.Framework.Input.GamePad;
using XnaKeyboard = Microsoft.Xna.Framework.Input.Keyboard;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;
using XnaMouse = Microsoft.Xna.Framework.Input.Mouse;
using XnaButtonState = Microsoft.Xna.Framework.Input.ButtonState;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Copies MonoGame's keyboard, mouse, first gamepad and touch panel into the engine's device state once per frame.
/// Key and mouse-button changes come from the window's event queue where it can be watched, so a click shorter
/// than a frame still shows as pressed for one frame; elsewhere they are read as the state at each frame.
/// Touches need no such queue: the touch panel itself reports a tap as pressed one frame and released the next.
/// </summary>
public sealed class InputDeviceReader : IDisposable
{
    /// <summary>
    /// Used only by the polling route; the event route translates codes through SdlKeyMap, so a key
    /// added to one map needs adding to the other.
    /// </summary>
    private static readonly (XnaKeys Xna, Key Engine)[] KeyMap = BuildKeyMap();
    private readonly InputDevices devices;
    /// <summary>
    /// One flag per touch slot, reused by every ReadTouch call and meaningful only within it.
    /// </summary>
    private readonly bool[] seen = new bool[Touchscreen.MaxTouches];
    private Vector2 lastMousePosition;
    private int lastWheel;
    private int lastHorizontalWheel;
    private bool hasMouseHistory;
    private readonly ButtonTransitionQueue transitions = new();
    /// <summary>
    /// Null when the events can't be watched; the null checks on this field select the polling
    /// route.
    /// </summary>
    private readonly IDisposable? events;

    public InputDeviceReader(InputDevices devices)
    {
        this.devices = devices;
        // Subscribing comes last: the callback pushes into transitions, which its field
        // initialiser has already created.
        events = SdlEventWatch.TrySubscribe(OnDeviceEvent);
    }

    public void Dispose() => events?.Dispose();

    /// <summary>Reads every device; call at the start of the frame's input phase, before the action assets update.</summary>
    public void Read(bool windowActive, long frame)
    {
        // While the window is inactive the queue is not applied here; ReadKeyboard empties it
        // instead.
        if (events is not null && windowActive)
            transitions.ApplyFrame(devices.Keyboard, devices.Mouse);
        ReadKeyboard(windowActive);
        ReadMouse(windowActive);
        ReadGamepad();
        var realTouch = ReadTouch(frame);
        devices.ApplyMouseAsTouch(realTouch);
    }

    private void ReadKeyboard(bool windowActive)
    {
        var keyboard = devices.Keyboard;
        if (!windowActive)
        {
            // Dropping what was queued keeps presses made while inactive from showing up when the
            // window becomes active again. ReleaseAll then lets go of held keys, whose key-up
            // might not arrive.
            transitions.Clear();
            keyboard.ReleaseAll();
            return;
        }
        // ApplyFrame has already set the keys; polling over them would erase a press that began
        // and ended within the frame.
        if (events is not null)
            return;
        var state = XnaKeyboard.GetState();
        foreach (var (xna, engine) in KeyMap)
            keyboard.SetKey(engine, state.IsKeyDown(xna));
    }

    private void ReadMouse(bool windowActive)
    {
        var state = XnaMouse.GetState();
        var mouse = devices.Mouse;
        var position = new Vector2(state.X, state.Y);
        // The first read has nothing to compare with. A pointer first seen at (400, 300) gives a
        // delta of zero, not (400, 300).
        mouse.Delta = hasMouseHistory ? position - lastMousePosition : Vector2.Zero;
        // MonoGame's wheel values are running totals, so a frame's scroll is the difference from
        // the last read: 240 after 120 gives 120.
        mouse.Scroll = hasMouseHistory
            ? new Vector2(state.HorizontalScrollWheelValue - lastHorizontalWheel, state.ScrollWheelValue - lastWheel)
            : Vector2.Zero;
        mouse.Position = position;
        if (!windowActive)
        {
            // Only the buttons are forced up; position, delta and scroll are still updated while
            // inactive.
            mouse.LeftButton = mouse.RightButton = mouse.MiddleButton = false;
        }
        else if (events is null)
        {
            mouse.LeftButton = state.LeftButton == XnaButtonState.Pressed;
            mouse.RightButton = state.RightButton == XnaButtonState.Pressed;
            mouse.MiddleButton = state.MiddleButton == XnaButtonState.Pressed;
        }
        // History is stored on inactive frames too, so the first active frame does not report all
        // the movement made in between as one jump.
        lastMousePosition = position;
        lastWheel = state.ScrollWheelValue;
        lastHorizontalWheel = state.HorizontalScrollWheelValue;
        hasMouseHistory = true;
    }

    // Runs where SDL queues the event (the window's event pump); the queue hands it to the next frame.
    private void OnDeviceEvent(DeviceEvent deviceEvent)
    {
        switch (deviceEvent.Kind)
        {
            // The guard belongs to KeyDown alone. An auto-repeated KeyDown matches no case and is
            // dropped, while KeyUp always passes.
            case DeviceEventKind.KeyDown when !deviceEvent.Repeat:
            case DeviceEventKind.KeyUp:
                transitions.Push(ButtonTransition.OfKey(SdlKeyMap.ToKey(deviceEvent.Code), deviceEvent.Kind == DeviceEventKind.KeyDown));
                break;
            case DeviceEventKind.MouseDown:
            case DeviceEventKind.MouseUp:
                // The cast relies on Code using the same numbers as MouseButton.
                transitions.Push(ButtonTransition.OfMouse((MouseButton)deviceEvent.Code, deviceEvent.Kind == DeviceEventKind.MouseDown));
                break;
        }
    }

    private void ReadGamepad()
    {
        var pad = devices.Gamepad;
        var state = XnaGamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One);
        if (!state.IsConnected)
        {
            // Resetting on disconnect keeps a stick or button held at that moment from staying
            // held.
            pad.Reset();
            return;
        }
        pad.LeftStick = new Vector2(state.ThumbSticks.Left.X, state.ThumbSticks.Left.Y);
        pad.RightStick = new Vector2(state.ThumbSticks.Right.X, state.ThumbSticks.Right.Y);
        pad.LeftTrigger = state.Triggers.Left;
        pad.RightTrigger = state.Triggers.Right;
        pad.SetButton(GamepadButton.South, state.IsButtonDown(XnaButtons.A));
        pad.SetButton(GamepadButton.East, state.IsButtonDown(XnaButtons.B));
        pad.SetButton(GamepadButton.West, state.IsButtonDown(XnaButtons.X));
        pad.SetButton(GamepadButton.North, state.IsButtonDown(XnaButtons.Y));
        pad.SetButton(GamepadButton.LeftShoulder, state.IsButtonDown(XnaButtons.LeftShoulder));
        pad.SetButton(GamepadButton.RightShoulder, state.IsButtonDown(XnaButtons.RightShoulder));
        pad.SetButton(GamepadButton.Start, state.IsButtonDown(XnaButtons.Start));
        pad.SetButton(GamepadButton.Select, state.IsButtonDown(XnaButtons.Back));
        pad.SetButton(GamepadButton.LeftStickPress, state.IsButtonDown(XnaButtons.LeftStick));
        pad.SetButton(GamepadButton.RightStickPress, state.IsButtonDown(XnaButtons.RightStick));
        pad.SetButton(GamepadButton.DpadUp, state.IsButtonDown(XnaButtons.DPadUp));
        pad.SetButton(GamepadButton.DpadDown, state.IsButtonDown(XnaButtons.DPadDown));
        pad.SetButton(GamepadButton.DpadLeft, state.IsButtonDown(XnaButtons.DPadLeft));
        pad.SetButton(GamepadButton.DpadRight, state.IsButtonDown(XnaButtons.DPadRight));
    }

    /// <returns>True when a real finger is down, so the mouse must not stand in for finger 0.</returns>
    private bool ReadTouch(long frame)
    {
        var screen = devices.Touchscreen;
        var touches = TouchPanelFrame.For(frame);
        Array.Clear(seen);
        foreach (var touch in touches)
        {
            var slot = FindSlot(screen, touch.Id);
            // Every slot is held by another finger, so this one is skipped, though it still counts
            // towards the return value.
            if (slot < 0)
                continue;
            seen[slot] = true;
            ref var state = ref screen[slot];
            var position = new Vector2(touch.Position.X, touch.Position.Y);
            // Must run before TouchId and Position are overwritten. The same finger going from
            // (100, 50) to (104, 50) gives (4, 0) and, if reported as Moved, the phase Moved; a
            // finger new to the slot gives zero.
            state.Delta = state.IsPressed && state.TouchId == touch.Id ? position - state.Position : Vector2.Zero;
            state.TouchId = touch.Id;
            state.Position = position;
            state.Phase = touch.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Moved => state.Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                TouchLocationState.Released => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
        }
        // Released entries count as well, so the result is still true on the frame a finger lifts.
        var anyReal = touches.Count > 0;
        if (!anyReal)
            return false;
        for (var i = 0; i < Touchscreen.MaxTouches; i++)
        {
            if (seen[i])
                continue;
            ref var state = ref screen[i];
            // The panel no longer lists this slot's finger: a pressed slot gets Ended, any other
            // is cleared to None.
            state.Phase = state.IsPressed ? TouchPhase.Ended : TouchPhase.None;
            state.Delta = Vector2.Zero;
        }
        return true;
    }

    /// <summary>
    /// Returns the slot already holding this finger, else the first free one, else -1. The search
    /// can't stop at a free slot: with slot 0 free and finger 7 in slot 1, finger 7 must get 1.
    /// </summary>
    private static int FindSlot(Touchscreen screen, int touchId)
    {
        var free = -1;
        for (var i = 0; i < Touchscreen.MaxTouches; i++)
        {
            if (screen[i].IsPressed && screen[i].TouchId == touchId)
                return i;
            if (free < 0 && !screen[i].IsPressed)
                free = i;
        }
        return free;
    }

    private static (XnaKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XnaKeys, Key)>();
        // The offset arithmetic needs both enums to list each run in the same unbroken order:
        // Key.C is Key.A + 2, so it pairs with XnaKeys.A + 2, which is C.
        for (var k = Key.A; k <= Key.Z; k++)
            map.Add((XnaKeys.A + (k - Key.A), k));
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            map.Add((XnaKeys.D0 + (k - Key.Digit0), k));
        for (var k = Key.F1; k <= Key.F12; k++)
            map.Add((XnaKeys.F1 + (k - Key.F1), k));
        map.AddRange([
            (XnaKeys.Space, Key.Space), (XnaKeys.Enter, Key.Enter), (XnaKeys.Escape, Key.Escape), (XnaKeys.Tab, Key.Tab),
            (XnaKeys.Back, Key.Backspace), (XnaKeys.LeftShift, Key.LeftShift), (XnaKeys.RightShift, Key.RightShift),
            (XnaKeys.LeftControl, Key.LeftCtrl), (XnaKeys.RightControl, Key.RightCtrl), (XnaKeys.LeftAlt, Key.LeftAlt),
            (XnaKeys.RightAlt, Key.RightAlt), (XnaKeys.Up, Key.UpArrow), (XnaKeys.Down, Key.DownArrow),
            (XnaKeys.Left, Key.LeftArrow), (XnaKeys.Right, Key.RightArrow),
        ]);
        return [.. map];
    }
}
