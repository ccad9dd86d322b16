/*
 * Maps a textual binding path to live controls. Resolve splits the path into a layout and a
 * control name, and the layout picks the Add method that knows that device's names. Each Add
 * method appends an InputControl whose delegate captures the device object and reads it when
 * called, so a resolved control follows later device changes without being resolved again. Names
 * that match nothing append nothing and raise no error, which leaves it to the caller to notice an
 * empty list.
 */
using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>
/// Resolves binding paths such as "&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/rightStick/up" or
/// "&lt;Touchscreen&gt;/touch1/delta" to the controls of <see cref="InputDevices"/> they read.
/// </summary>
public static class InputControlPath
{
    /// <summary>All controls the path names; empty when the path names nothing this engine has.</summary>
    public static IReadOnlyList<InputControl> Resolve(string path, InputDevices devices)
    {
        var result = new List<InputControl>();
        if (!TrySplit(path, out var layout, out var control))
            return result;
        // Layout names ignore case. Control names must match exactly, except on the keyboard,
        // whose parser ignores case as well.
        switch (layout.ToLowerInvariant())
        {
            case "keyboard":
                AddKeyboard(path, control, devices.Keyboard, result);
                break;
            case "mouse":
                AddMouse(path, control, devices.Mouse, result);
                break;
            case "gamepad":
                // The physical and the on-screen pad each get their own control, so one valid
                // gamepad path yields two entries, and the reader has to choose between them.
                foreach (var pad in devices.Gamepads)
                    AddGamepad(path, control, pad, result);
                break;
            case "touchscreen":
                AddTouch(path, control, devices.Touchscreen, result);
                break;
            case "pointer":
                // A pointer is whichever of mouse and primary touch moves; both are bound.
                AddMouse(path, control == "press" ? "leftButton" : control, devices.Mouse, result);
                AddTouch(path, control, devices.Touchscreen, result);
                break;
        }
        return result;
    }

    private static bool TrySplit(string path, out string layout, out string control)
    {
        // Both outputs start empty so that every early return leaves them assigned.
        layout = control = "";
        if (!path.StartsWith('<'))
            return false;
        var close = path.IndexOf('>');
        // An index below 2 means there is no closing bracket or no name between the brackets. The
        // length test must come before the indexing, as the bracket may be the last character. For
        // "<Mouse>/delta" the bracket is at 6, the slash at 7 and the control starts at 8.
        if (close < 2 || close + 2 > path.Length || path[close + 1] != '/')
            return false;
        layout = path[1..close];
        control = path[(close + 2)..];
        // A path that ends right after the slash names no control and is rejected here.
        return control.Length > 0;
    }

    private static void AddKeyboard(string path, string control, Keyboard keyboard, List<InputControl> result)
    {
        if (!Keyboard.TryParseControl(control, out var first, out var second))
            return;
        // Names such as "shift" cover a left and a right key, and either one presses the control.
        // For a single key, second is Key.None and is skipped.
        result.Add(new InputControl(path, InputControlKind.Button,
            () => new Vector2(keyboard.IsPressed(first) || (second != Key.None && keyboard.IsPressed(second)) ? 1 : 0, 0)));
    }

    private static void AddMouse(string path, string control, Mouse mouse, List<InputControl> result)
    {
        InputControl? c = control switch
        {
            "position" => new(path, InputControlKind.Vector2, () => mouse.Position),
            "delta" => new(path, InputControlKind.Vector2, () => mouse.Delta),
            "scroll" => new(path, InputControlKind.Vector2, () => mouse.Scroll),
            "scroll/x" => new(path, InputControlKind.Axis, () => new Vector2(mouse.Scroll.X, 0)),
            "scroll/y" => new(path, InputControlKind.Axis, () => new Vector2(mouse.Scroll.Y, 0)),
            "leftButton" or "press" => Button(path, () => mouse.LeftButton),
            "rightButton" => Button(path, () => mouse.RightButton),
            "middleButton" => Button(path, () => mouse.MiddleButton),
            _ => null,
        };
        // Unlisted names have become null and add nothing.
        if (c != null)
            result.Add(c);
    }

    private static void AddGamepad(string path, string control, Gamepad pad, List<InputControl> result)
    {
        var parts = control.Split('/');
        // The d-pad is built from four buttons into a stick-like vector, so the direction and axis
        // names below work on it too. It isn't normalised: up and right together give (1, 1).
        Func<Vector2>? stick = parts[0] switch
        {
            "leftStick" => () => pad.LeftStick,
            "rightStick" => () => pad.RightStick,
            "dpad" => () => new Vector2(
                (pad.IsPressed(GamepadButton.DpadRight) ? 1 : 0) - (pad.IsPressed(GamepadButton.DpadLeft) ? 1 : 0),
                (pad.IsPressed(GamepadButton.DpadUp) ? 1 : 0) - (pad.IsPressed(GamepadButton.DpadDown) ? 1 : 0)),
            _ => null,
        };
        if (stick != null)
        {
            // A direction keeps only its own half of the axis and reports it as positive: with Y
            // at -0.6, "down" reads 0.6 and "up" reads 0. The "x" and "y" forms keep the sign.
            // Deeper paths give null.
            InputControl? c = parts.Length == 1 ? new(path, InputControlKind.Vector2, stick)
                : parts.Length == 2 ? parts[1] switch
                {
                    "up" => Axis(path, () => MathF.Max(0, stick().Y)),
                    "down" => Axis(path, () => MathF.Max(0, -stick().Y)),
                    "left" => Axis(path, () => MathF.Max(0, -stick().X)),
                    "right" => Axis(path, () => MathF.Max(0, stick().X)),
                    "x" => Axis(path, () => stick().X),
                    "y" => Axis(path, () => stick().Y),
                    _ => null,
                }
                : null;
            if (c != null)
                result.Add(c);
            // Returns even when the part after the stick name was unknown, so such a path never
            // reaches the button names.
            return;
        }
        if (parts.Length != 1)
            return;
        // Each button has a positional name and aliases from common pad labels, all leading to the
        // same GamepadButton.
        GamepadButton? button = control switch
        {
            "buttonSouth" or "a" or "cross" => GamepadButton.South,
            "buttonEast" or "b" or "circle" => GamepadButton.East,
            "buttonWest" or "x" or "square" => GamepadButton.West,
            "buttonNorth" or "y" or "triangle" => GamepadButton.North,
            "leftShoulder" => GamepadButton.LeftShoulder,
            "rightShoulder" => GamepadButton.RightShoulder,
            "start" => GamepadButton.Start,
            "select" => GamepadButton.Select,
            "leftStickPress" => GamepadButton.LeftStickPress,
            "rightStickPress" => GamepadButton.RightStickPress,
            _ => null,
        };
        // Triggers aren't in the button table because they read as an analog amount instead of 0
        // or 1.
        if (button is { } b)
            result.Add(Button(path, () => pad.IsPressed(b)));
        else if (control == "leftTrigger")
            result.Add(Axis(path, () => pad.LeftTrigger));
        else if (control == "rightTrigger")
            result.Add(Axis(path, () => pad.RightTrigger));
    }

    private static void AddTouch(string path, string control, Touchscreen screen, List<InputControl> result)
    {
        // Without a finger number the path means slot 0, so "delta" and "primaryTouch/delta" read
        // the same finger.
        var index = 0;
        var field = control;
        if (control.StartsWith("touch", StringComparison.Ordinal))
        {
            var slash = control.IndexOf('/');
            // The digits between "touch" (5 characters) and the slash are the slot: "touch1/delta"
            // has its slash at 6, so one character is parsed and gives slot 1. A missing slash, a
            // missing number or a slot outside 0 to MaxTouches - 1 adds no control.
            if (slash < 0 || !int.TryParse(control.AsSpan(5, slash - 5), out index) || index < 0 || index >= Touchscreen.MaxTouches)
                return;
            field = control[(slash + 1)..];
        }
        else if (control.StartsWith("primaryTouch/", StringComparison.Ordinal))
        {
            field = control["primaryTouch/".Length..];
        }
        var slot = index;
        // The delegates index the screen on each read, so they see whatever the slot holds at that
        // time.
        InputControl? c = field switch
        {
            "delta" => new(path, InputControlKind.Vector2, () => screen[slot].Delta),
            "position" => new(path, InputControlKind.Vector2, () => screen[slot].Position),
            "press" => Button(path, () => screen[slot].IsPressed),
            _ => null,
        };
        if (c != null)
            result.Add(c);
    }

    /// <summary>
    /// Puts the pressed state in X as 1 or 0, the component that Part and ReadFloat look at.
    /// </summary>
    private static InputControl Button(string path, Func<bool> pressed) =>
        new(path, InputControlKind.Button, () => new Vector2(pressed() ? 1 : 0, 0));

    /// <summary>
    /// Y stays 0, so the squared length used to pick the strongest control depends on this value
    /// alone.
    /// </summary>
    private static InputControl Axis(string path, Func<float> value) =>
        new(path, InputControlKind.Axis, () => new Vector2(value(), 0));
}
