using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Controls;

/// <summary>
/// The area for dragging the camera: while a finger holds it, the "Panning" action follows that finger's delta
/// (its binding is pointed at that touch), and it goes silent when the finger lifts.
/// </summary>
public sealed class PanningControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string TouchDeltaPath = "<Touchscreen>/touch{0}/delta";

    private int latestTouchIndex = -1;
    private bool tracking;

    public InputAction? panningControl { get; set; }

    public int LatestTouchIndex => latestTouchIndex;

    public void OnPointerDown(PointerEventData eventData)
    {
        panningControl?.Enable();
        tracking = true;
        Track();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        panningControl?.Disable();
        latestTouchIndex = -1;
        tracking = false;
    }

    // After the frame's updates, as the finger may have changed slots meanwhile.
    protected override void LateUpdate()
    {
        if (tracking)
        {
            Track();
        }
    }

    private void Track()
    {
        var touches = InputSystem.Of(Host).Devices.Touchscreen;
        var ui = UiSystem.For(Host);
        var found = -1;
        for (var i = 0; i < Touchscreen.MaxTouches; i++)
        {
            if (touches[i].IsPressed && ui.Raycast(touches[i].Position) is { } hit && hit.GetComponent<PanningControl>() is not null)
            {
                found = i;
                break;
            }
        }

        if (found == latestTouchIndex)
        {
            return;
        }

        latestTouchIndex = found;
        Log.Info($"Panning: {latestTouchIndex}");
        panningControl?.ApplyBindingOverride(0, string.Format(System.Globalization.CultureInfo.InvariantCulture, TouchDeltaPath, latestTouchIndex));
    }
}
