using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Controls;

/// <summary>
/// The large invisible area of the touch layout: where a finger lands on it the stick appears under that finger and
/// follows it, even while other fingers move. A finger whose topmost element is something else (a button above the
/// area) does not take the stick.
/// </summary>
public sealed class JoyStickArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int latestTouchIndex = -1;

    public JoystickController? joystickController { get; set; }

    public bool alwaysShow { get; set; }

    public bool IsUsingJoyStick { get; private set; }

    public int LatestTouchIndex => latestTouchIndex;

    protected override void Start()
    {
        if (!alwaysShow)
        {
            joystickController?.Hide();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var touches = InputSystem.Of(Host).Devices.Touchscreen;
        var ui = UiSystem.For(Host);
        for (var i = 0; i < Touchscreen.MaxTouches; i++)
        {
            var touch = touches[i];
            if (!touch.IsPressed)
            {
                continue;
            }

            if (ui.Raycast(touch.Position) is { } hit && hit.GetComponent<JoyStickArea>() is not null)
            {
                latestTouchIndex = i;
                break;
            }
        }

        Log.Info($"Joy: {latestTouchIndex}");
        if (latestTouchIndex < 0 || joystickController is not { } stick)
        {
            return;
        }

        var position = touches[latestTouchIndex].Position;
        IsUsingJoyStick = true;
        stick.PlaceAt(position);
        stick.Show();
        stick.OnPointEnter(position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var touches = InputSystem.Of(Host).Devices.Touchscreen;
        if (latestTouchIndex < 0 || latestTouchIndex >= Touchscreen.MaxTouches || !touches[latestTouchIndex].IsPressed)
        {
            return;
        }

        joystickController?.OnDrag(touches[latestTouchIndex].Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsUsingJoyStick = false;
        latestTouchIndex = -1;
        joystickController?.OnPointerUp();
        if (!alwaysShow)
        {
            joystickController?.Hide();
        }
    }

    /// <summary>The stick's current deflection, for tests and the debug overlay.</summary>
    public Vector2 Deflection => joystickController?.screenStick?.KnobOffset ?? Vector2.Zero;
}
