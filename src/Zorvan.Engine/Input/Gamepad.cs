/*
 * Holds the current state of one gamepad as plain values that writers overwrite and readers poll,
 * with no history of changes between reads.
 */
using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>
/// Members number consecutively from 0 and index the button array directly, so an explicit value
/// that leaves a gap would run past its end.
/// </summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, Start, Select,
    LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Engine-side gamepad state; stick y grows upward. Both a physical pad and on-screen controls write one.</summary>
public sealed class Gamepad
{
    private readonly bool[] buttons = new bool[Enum.GetValues<GamepadButton>().Length];

    public Gamepad(string name) => Name = name;

    public string Name { get; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public bool IsPressed(GamepadButton button) => buttons[(int)button];

    public void SetButton(GamepadButton button, bool isPressed) => buttons[(int)button] = isPressed;

    /// <summary>
    /// Returns each control to rest; the name stays.
    /// </summary>
    public void Reset()
    {
        Array.Clear(buttons);
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0;
    }
}
