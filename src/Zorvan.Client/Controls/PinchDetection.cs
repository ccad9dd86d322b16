/*
 * Zoom input for the camera: two input actions go in and one signed amount comes out through
 * OnSentPinchingAmount. Initialize wires the actions' phases to the handlers, and Enable and
 * Disable switch both actions together. A pinch saves both finger positions when it starts, then
 * each perform step compares the new finger distance with the saved one and saves again. The wheel
 * skips that comparison and sends its value directly.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Controls;

/// <summary>
/// Turns a two-finger pinch or the mouse wheel into zoom amounts: spreading the fingers gives a positive amount, ten
/// per pixel of change, at most 200 a step; a wheel step gives its own value. No pinch counts while a finger holds the
/// stick. A new pinch starts from its own fingers, not from where the last one ended.
/// </summary>
public sealed class PinchDetection : Behaviour
{
    public const float AmountPerPixel = 10;
    public const float MaxAmount = 200;

    private JoyStickArea? joyStickArea;
    private Camera? mainCamera;
    private Vector2 lastFrameFinger0Position;
    private Vector2 lastFrameFinger1Position;

    public InputAction? pinchingInput { get; set; }

    public InputAction? scrollInput { get; set; }

    public Camera? MainCamera => mainCamera;

    public event Action<float>? OnSentPinchingAmount;

#pragma warning disable CS0067 // Declared for listeners; nothing sends a pinch vector.
    public event Action<Vector2>? OnSentPinchingVector;
#pragma warning restore CS0067

    /// <summary>
    /// Set both actions before calling this, since a null one is skipped and stays unwired. Call it
    /// once: a second call would add the handlers again and send each amount twice. The main camera
    /// is also read just here, so a later change of Camera.Main does not reach MainCamera.
    /// </summary>
    public void Initialize(JoyStickArea? area)
    {
        mainCamera = Camera.Main;
        joyStickArea = area;
        if (pinchingInput is { } pinching)
        {
            pinching.Started += _ => PinchStart();
            pinching.Performed += _ => PinchPerform();
            pinching.Canceled += _ => PinchFinish();
        }

        if (scrollInput is { } scroll)
        {
            scroll.Started += _ => PinchStart();
            scroll.Performed += ScrollPerform;
            scroll.Canceled += _ => PinchFinish();
        }
    }

    public void Enable()
    {
        pinchingInput?.Enable();
        scrollInput?.Enable();
    }

    public void Disable()
    {
        pinchingInput?.Disable();
        scrollInput?.Disable();
    }

    public void PinchStart()
    {
        Log.Info("1");
        var touches = InputSystem.Of(Host).Devices.Touchscreen;
        lastFrameFinger0Position = touches[0].Position;
        lastFrameFinger1Position = touches[1].Position;
    }

    public void PinchFinish() => Log.Info("2");

    public void PinchPerform()
    {
        if (joyStickArea is { IsUsingJoyStick: true })
        {
            return;
        }

        var touches = InputSystem.Of(Host).Devices.Touchscreen;
        if (touches.ActiveTouchCount < 2)
        {
            return;
        }

        var finger0 = touches[0];
        var finger1 = touches[1];
        if (finger0.Phase == TouchPhase.Moved || finger1.Phase == TouchPhase.Moved)
        {
            // Only the gap between the fingers counts, so two fingers sliding in parallel send 0.
            var previous = Vector2.Distance(lastFrameFinger0Position, lastFrameFinger1Position);
            var current = Vector2.Distance(finger0.Position, finger1.Position);
            Log.Info($"prev {previous}");
            Log.Info($"current {current}");
            // A gap growing from 100 to 112 pixels sends 120; from 100 to 130 gives 300, cut to
            // 200; shrinking from 100 to 95 sends -50.
            var amount = Math.Clamp((current - previous) * AmountPerPixel, -MaxAmount, MaxAmount);
            OnSentPinchingAmount?.Invoke(amount);
            Log.Info(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Saved even when neither finger moved, so the next amount covers one step, not the whole
        // pinch.
        lastFrameFinger0Position = finger0.Position;
        lastFrameFinger1Position = finger1.Position;
    }

    /// <summary>
    /// Vertical wheel value only, without the pinch's scaling, limit or stick check.
    /// </summary>
    private void ScrollPerform(InputActionContext context) => OnSentPinchingAmount?.Invoke(context.ReadValue<Vector2>().Y);
}
