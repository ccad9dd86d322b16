using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>
/// A pointer-driven stick for touch play: writes a stick of the on-screen gamepad, which "&lt;Gamepad&gt;/leftStick"
/// (or rightStick) bindings read. Positions are screen pixels (y down); the stick reports y up. A widget forwards its
/// pointer down, drag and up here; disabling the stick lets go of it.
/// </summary>
public sealed class OnScreenStick : Behaviour
{
    private Vector2 origin;
    private string controlPath = "<Gamepad>/leftStick";
    private bool rightStick;

    /// <summary>"&lt;Gamepad&gt;/leftStick" or "&lt;Gamepad&gt;/rightStick".</summary>
    public string ControlPath
    {
        get => controlPath;
        set
        {
            rightStick = value switch
            {
                "<Gamepad>/leftStick" => false,
                "<Gamepad>/rightStick" => true,
                _ => throw new ArgumentException($"An on-screen stick drives a gamepad stick, not '{value}'.", nameof(value)),
            };
            if (IsHeld)
                Write(Vector2.Zero);
            controlPath = value;
        }
    }

    /// <summary>Distance in pixels at which the stick is fully deflected.</summary>
    public float MovementRange { get; set; } = 75;

    public bool IsHeld { get; private set; }

    /// <summary>Knob offset from the centre in pixels, clamped to <see cref="MovementRange"/>.</summary>
    public Vector2 KnobOffset { get; private set; }

    private Gamepad Target => InputSystem.Of(Host).Devices.OnScreenGamepad;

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

    protected internal override void OnDisable()
    {
        if (IsHeld || KnobOffset != Vector2.Zero)
            OnPointerUp();
    }

    private void Write(Vector2 offset)
    {
        KnobOffset = offset;
        var value = new Vector2(offset.X, -offset.Y) / MathF.Max(MovementRange, 1e-3f);
        if (rightStick)
            Target.RightStick = value;
        else
            Target.LeftStick = value;
    }
}
