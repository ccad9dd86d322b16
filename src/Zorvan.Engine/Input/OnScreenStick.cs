using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>
/// A pointer-driven stick for touch play: writes the on-screen gamepad's left or right stick, which
/// "&lt;Gamepad&gt;/leftStick" bindings read. Positions are screen pixels (y down); the stick reports y up.
/// </summary>
public sealed class OnScreenStick
{
    private readonly Gamepad target;
    private readonly bool rightStick;
    private Vector2 origin;

    public OnScreenStick(InputDevices devices, string controlPath = "<Gamepad>/leftStick")
    {
        target = devices.OnScreenGamepad;
        rightStick = controlPath switch
        {
            "<Gamepad>/leftStick" => false,
            "<Gamepad>/rightStick" => true,
            _ => throw new ArgumentException($"An on-screen stick drives a gamepad stick, not '{controlPath}'.", nameof(controlPath)),
        };
        ControlPath = controlPath;
    }

    public string ControlPath { get; }

    /// <summary>Distance in pixels at which the stick is fully deflected.</summary>
    public float MovementRange { get; set; } = 75;

    public bool IsHeld { get; private set; }

    /// <summary>Knob offset from the centre in pixels, clamped to <see cref="MovementRange"/>.</summary>
    public Vector2 KnobOffset { get; private set; }

    public void OnPointerDown(Vector2 screenPosition)
    {
        origin = screenPosition;
        IsHeld = true;
        Write(Vector2.Zero);
    }

    public void OnDrag(Vector2 screenPosition)
    {
        if (!IsHeld)
            return;
        var offset = screenPosition - origin;
        var range = MathF.Max(MovementRange, 1e-3f);
        if (offset.Length() > range)
            offset = Vector2.Normalize(offset) * range;
        Write(offset);
    }

    public void OnPointerUp()
    {
        IsHeld = false;
        Write(Vector2.Zero);
    }

    private void Write(Vector2 offset)
    {
        KnobOffset = offset;
        var value = new Vector2(offset.X, -offset.Y) / MathF.Max(MovementRange, 1e-3f);
        if (rightStick)
            target.RightStick = value;
        else
            target.LeftStick = value;
    }
}
