using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>
/// Every device the actions read. The backend fills the physical ones each frame; on-screen controls write
/// <see cref="OnScreenGamepad"/>, which "&lt;Gamepad&gt;" bindings read alongside the real pad.
/// </summary>
public sealed class InputDevices
{
    public Keyboard Keyboard { get; } = new();
    public Mouse Mouse { get; } = new();
    public Gamepad Gamepad { get; } = new("Gamepad");
    public Gamepad OnScreenGamepad { get; } = new("OnScreenGamepad");
    public Touchscreen Touchscreen { get; } = new();

    /// <summary>When set, the left mouse button acts as finger 0 (desktop play of touch controls).</summary>
    public bool MouseAsTouch { get; set; } = true;

    internal IEnumerable<Gamepad> Gamepads
    {
        get
        {
            yield return Gamepad;
            yield return OnScreenGamepad;
        }
    }

    /// <summary>
    /// Writes finger 0 from the mouse when no real finger holds slot 0. Call after the mouse is filled for the frame.
    /// </summary>
    public void ApplyMouseAsTouch(bool realTouchActive)
    {
        if (!MouseAsTouch || realTouchActive)
            return;
        ref var touch = ref Touchscreen[0];
        var wasPressed = touch.IsPressed;
        if (Mouse.LeftButton)
        {
            touch.Phase = wasPressed ? (Mouse.Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Began;
            touch.Delta = wasPressed ? Mouse.Delta : Vector2.Zero;
            touch.Position = Mouse.Position;
            touch.TouchId = 1;
        }
        else if (wasPressed)
        {
            touch.Phase = TouchPhase.Ended;
            touch.Delta = Vector2.Zero;
        }
        else
        {
            touch.Phase = TouchPhase.None;
            touch.Delta = Vector2.Zero;
        }
    }
}
