/*
 * Builds the object tree of the control layout editor and wires it to a ControlGroupSetting on the
 * root. Build makes a full-screen canvas, puts the movable controls in a stretched area, and lays
 * a bar of size and offset fields and buttons along the top. Control makes each movable piece with
 * its drag and resize parts, and Centred places the two joystick pictures. The root stays inactive
 * until everything is connected.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Screens;

/// <summary>Builds the control layout editor template: the race's controls over a dimmed screen, with a bar of fields and buttons on top.</summary>
public static class ControlGroupSettingBuilder
{
    /// <summary>
    /// Takes effect through OverrideSorting in Build, which gives this canvas its own order instead
    /// of that of a canvas above it.
    /// </summary>
    public const int SortingOrder = 700;

    public static GameObject Build()
    {
        var root = UiFactory.Rect("ControlGroupSetting", null, typeof(Canvas)).Stretch();
        // Switched off while the tree is incomplete, so that the components added below do not run
        // with their references still unset.
        root.GameObject.SetActive(false);
        var canvas = root.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        UiFactory.Panel("Backdrop", root, new Color(0.05f, 0.07f, 0.12f, 0.94f)).RectTransform.Stretch();
        var area = UiFactory.Rect("ControlArea", root).Stretch();
        var editor = root.AddComponent<ControlGroupSetting>();

        var joystickArea = Control("JoystickArea", area, new Vector2(40, 40), new Vector2(360, 360), new Color(1f, 1f, 1f, 0.12f), "Joystick");
        var travel = UiFactory.Panel("Travel", joystickArea.Transform, new Color(0.3f, 0.8f, 1f, 0.25f));
        Centred(travel.RectTransform);
        // The travel and stick pictures ignore the pointer, so a drag that starts on them reaches
        // the joystick area, which is the movable body.
        travel.RaycastTarget = false;
        var stick = UiFactory.Panel("Joystick", joystickArea.Transform, new Color(1f, 1f, 1f, 0.25f));
        Centred(stick.RectTransform);
        stick.RaycastTarget = false;
        editor.JoystickAreaRect = joystickArea;
        editor.Joystick = stick.RectTransform;
        // Must come before the controller is wired, because its canvasGroup is fetched from this
        // same object.
        stick.AddComponent<CanvasGroup>();
        var shown = stick.AddComponent<JoystickController>();
        shown.canvasGroup = stick.GetComponent<CanvasGroup>();
        shown.joystickControllerTransform = stick.RectTransform;
        shown.bgJoystickTransform = stick.RectTransform;
        editor.JoystickController = shown;
        editor.OffsetVisualizeRect = travel.RectTransform;
        // Positions and sizes count from the area's lower left corner. Jump covers x 1080 to 1240
        // and y 50 to 210, Item ends at x 1040, and Dash starts at y 240, so the default layout
        // leaves gaps of 40 across and 30 upwards.
        editor.JumpButtonRect = Control("Jump", area, new Vector2(1080, 50), new Vector2(160, 160), CorePalette.Accept, "Jump");
        editor.ItemButtonRect = Control("Item", area, new Vector2(900, 50), new Vector2(140, 140), ColorUtil.TryParseHexColor("#FFC82D"), "Item");
        editor.DashButtonRect = Control("Dash", area, new Vector2(1090, 240), new Vector2(140, 140), CorePalette.Neutral, "Dash");
        editor.AngryButtonRect = Control("Angry", area, new Vector2(920, 220), new Vector2(120, 120), CorePalette.Cancel, "Angry");

        var bar = UiFactory.Panel("Bar", root, new Color(0f, 0f, 0f, 0.5f));
        // Anchored to both top corners with the pivot on the top edge, the bar takes its parent's
        // full width (extra width 0) and hangs 90 units down.
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = Vector2.One;
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(0, 90);
        UiFactory.Label("SizeLabel", bar.Transform, "Size", 24).RectTransform.Place(-560, 0, 80, 60);
        editor.JoySizeInput = ScreenWidgets.TextField("JoySize", bar.Transform, -440, 0, 140, 56, "300");
        UiFactory.Label("OffsetLabel", bar.Transform, "Offset", 24).RectTransform.Place(-310, 0, 100, 60);
        editor.JoyOffsetInput = ScreenWidgets.TextField("JoyOffset", bar.Transform, -180, 0, 140, 56, "-150");
        // The four buttons are 150 wide and 170 apart (40, 210, 380, 550), which leaves 20 between
        // neighbours.
        editor.ModeButton = ScreenWidgets.PlacedButton("Mode", bar.Transform, "Mode", Color.Gray, 40, 0, 150, 60, 24);
        editor.ResetButton = ScreenWidgets.PlacedButton("Reset", bar.Transform, "Reset", ColorUtil.TryParseHexColor("#FF9A3C"), 210, 0, 150, 60, 24);
        editor.SaveButton = ScreenWidgets.PlacedButton("Save", bar.Transform, "Save", CorePalette.Accept, 380, 0, 150, 60, 24);
        editor.LeaveButton = ScreenWidgets.PlacedButton("Leave", bar.Transform, "Leave", CorePalette.Cancel, 550, 0, 150, 60, 24);
        // Activated last, once the editor holds its controls, fields and buttons.
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>An editable control: its body moves it, the corner handle sizes it.</summary>
    private static UiControlSetting Control(string name, RectTransform parent, Vector2 position, Vector2 size, Color color, string caption)
    {
        var body = UiFactory.Panel(name, parent, color);
        var rect = body.RectTransform;
        // With anchors and pivot at zero, AnchoredPosition is the distance between the lower left
        // corners of parent and control, and a change of size grows the control up and to the
        // right without moving that corner.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var label = UiFactory.Label("Caption", rect, caption, 24);
        label.RectTransform.Stretch();
        var handle = UiFactory.Panel("SizeHandle", rect, Color.White);
        // Anchor and pivot share the upper right corner, so the 30 by 30 handle lies inside the
        // control and follows that corner when the size changes.
        handle.RectTransform.AnchorMin = handle.RectTransform.AnchorMax = handle.RectTransform.Pivot = Vector2.One;
        handle.RectTransform.SizeDelta = new Vector2(30, 30);
        var setting = body.AddComponent<UiControlSetting>();
        setting.Parent = parent;
        setting.Control = rect;
        setting.PositionSettingBox = body.AddComponent<UiControlPositionSettingBox>();
        setting.SizeSettingButton = handle.AddComponent<UiControlSizeSettingButton>();
        return setting;
    }

    /// <summary>
    /// Sets only the anchors, pivot and position; the size is left as it was.
    /// </summary>
    private static void Centred(RectTransform rect)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
