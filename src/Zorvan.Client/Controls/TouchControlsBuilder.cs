using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Controls;

/// <summary>
/// The touch layout of the walking screens: an invisible area over the screen's left part with the floating stick in
/// it (root, background ring, knob driving "&lt;Gamepad&gt;/leftStick"), sized 300 with travel offset -150 until a
/// layout is applied, and the camera's panning area over the right part.
/// </summary>
public static class TouchControlsBuilder
{
    public const float DefaultSide = 300;
    public const float DefaultOffset = -150;

    public static JoyStickArea Build(Transform parent)
    {
        var area = UiFactory.Panel("JoystickArea", parent, new Color(1f, 1f, 1f, 0f));
        area.RectTransform.AnchorMin = Vector2.Zero;
        area.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        area.RectTransform.SizeDelta = Vector2.Zero;
        var joyStickArea = area.AddComponent<JoyStickArea>();

        var root = UiFactory.Rect("Joystick", area.Transform, typeof(CanvasGroup));
        var ring = UiFactory.Panel("Background", root, new Color(1f, 1f, 1f, 0.25f));
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        var knob = UiFactory.Panel("Knob", ring.Transform, new Color(1f, 1f, 1f, 0.7f));
        knob.RectTransform.SizeDelta = new Vector2(110, 110);
        knob.RaycastTarget = false;
        var stick = knob.AddComponent<OnScreenStick>();

        var controller = root.GameObject.AddComponent<JoystickController>();
        controller.canvasGroup = root.GetComponent<CanvasGroup>();
        controller.joystickControllerTransform = root;
        controller.bgJoystickTransform = ring.RectTransform;
        controller.screenStick = stick;
        controller.SetProperty(DefaultSide, DefaultOffset);
        joyStickArea.joystickController = controller;
        return joyStickArea;
    }

    /// <summary>
    /// The invisible area over the screen's right part that turns the camera: while a finger drags on it,
    /// <paramref name="panning"/> follows that finger, as on the race screen.
    /// </summary>
    public static PanningControl BuildPanning(Transform parent, InputAction? panning)
    {
        var area = UiFactory.Panel("PanningArea", parent, new Color(1f, 1f, 1f, 0f));
        area.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        area.RectTransform.AnchorMax = Vector2.One;
        area.RectTransform.SizeDelta = Vector2.Zero;
        var control = area.AddComponent<PanningControl>();
        control.panningControl = panning;
        return control;
    }
}
