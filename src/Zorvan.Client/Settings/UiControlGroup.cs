using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The race screen's controls, laid out from the stored layout; a missing or unreadable record keeps the template's layout.</summary>
public class UiControlGroup : Behaviour
{
    public RectTransform? JoystickArea { get; set; }

    /// <summary>The joystick's background, sized to the stored side.</summary>
    public RectTransform? Joystick { get; set; }

    /// <summary>The race's on-screen stick; the stored side and offset size it and its travel.</summary>
    public JoystickController? JoystickController { get; set; }

    public RectTransform? JumpButton { get; set; }

    public RectTransform? ItemButton { get; set; }

    public RectTransform? DashButton { get; set; }

    public RectTransform? AngryButton { get; set; }

    /// <summary>The joystick's side and travel offset last applied.</summary>
    public (float Size, float Offset)? JoystickProperty { get; private set; }

    // The race screen's first frame: its controls go where the player put them in the control-layout editor.
    protected override void Start() => SetControlRectTransform();

    public void SetControlRectTransform()
    {
        var ui = UiSystem.For(Host);
        ui.UpdateLayout(ui.ScreenSize);
        SetRectTransform(ControlGroupSetting.JoystickKey, JoystickArea);
        if (PlayerPreferences.HasKey(ControlGroupSetting.JoySizeKey) && PlayerPreferences.HasKey(ControlGroupSetting.JoyOffsetKey))
        {
            var size = ControlLayoutRules.ClampJoystickSize(PlayerPreferences.GetFloat(ControlGroupSetting.JoySizeKey), float.MaxValue);
            var offset = ControlLayoutRules.OffsetAfterOffsetChange(size, PlayerPreferences.GetFloat(ControlGroupSetting.JoyOffsetKey));
            JoystickProperty = (size, offset);
            if (Joystick is not null)
            {
                Joystick.SizeDelta = new Vector2(size, size);
            }

            JoystickController?.SetProperty(size, offset);
        }

        SetRectTransform(ControlGroupSetting.JumpKey, JumpButton);
        SetRectTransform(ControlGroupSetting.ItemKey, ItemButton);
        SetRectTransform(ControlGroupSetting.DashKey, DashButton);
        SetRectTransform(ControlGroupSetting.AngryKey, AngryButton);
    }

    /// <summary>Applies one stored record; the box is held inside the control's parent so the race stays playable.</summary>
    public void SetRectTransform(string key, RectTransform? control)
    {
        if (control is null || !PlayerPreferences.HasKey(key))
        {
            return;
        }

        try
        {
            var data = RectTransformAndJsonConverter.JsonToRectTransformData(PlayerPreferences.GetString(key));
            RectTransformAndJsonConverter.Apply(control, data);
            if (control.Parent is RectTransform { Rect.Size: { X: > 0, Y: > 0 } parentSize })
            {
                control.SizeDelta = ControlLayoutRules.ClampSize(control.SizeDelta, parentSize);
                control.AnchoredPosition = ControlLayoutRules.ClampPosition(control.AnchoredPosition, control.SizeDelta, parentSize);
            }
        }
        catch (FormatException exception)
        {
            Log.Error($"The stored layout of {key} could not be read; the race keeps its own: {exception.Message}");
        }
    }
}
