/*
 * Lets the player move and resize the race controls and type the joystick's size and offset, and
 * stores the result on the device. Initialize should run before Start: it captures each control's
 * template layout into defaults, which Start falls back on and ResetToDefault returns to. Start
 * then applies the stored layout and hooks up the inputs and buttons. JoystickSize and
 * JoystickOffset change only through SetProperty, with the limits coming from ControlLayoutRules.
 * Edits live in the controls until SaveData or ResetToDefault calls StoreAll.
 */
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>
/// The on-screen control layout editor: the joystick area and the jump, item, dash and angry buttons are moved and
/// resized by dragging, the joystick's size and travel offset are typed; Save and Reset store the layout on the device.
/// </summary>
public class ControlGroupSetting : Behaviour
{
    public const string JoystickKey = "joystickControl";
    public const string JumpKey = "jumpControl";
    public const string ItemKey = "itemControl";
    public const string DashKey = "dashControl";
    public const string AngryKey = "angryControl";
    public const string JoySizeKey = "joystickSize";
    public const string JoyOffsetKey = "joystickOffset";

    /// <summary>
    /// Uses the same keys as the stored layouts, so one key finds both a control's default and its
    /// saved text. Empty until Initialize has run.
    /// </summary>
    private readonly Dictionary<string, RectTransformControlPropertyData> defaults = [];

    public UiControlSetting? JoystickAreaRect { get; set; }

    /// <summary>The joystick's background, sized to the joystick's side.</summary>
    public RectTransform? Joystick { get; set; }

    /// <summary>The on-screen stick the editor shows at the typed size and travel.</summary>
    public JoystickController? JoystickController { get; set; }

    public UiControlSetting? JumpButtonRect { get; set; }

    public UiControlSetting? ItemButtonRect { get; set; }

    public UiControlSetting? DashButtonRect { get; set; }

    public UiControlSetting? AngryButtonRect { get; set; }

    public Button? SaveButton { get; set; }

    public Button? ModeButton { get; set; }

    public Button? ResetButton { get; set; }

    public Button? LeaveButton { get; set; }

    public InputField? JoySizeInput { get; set; }

    public InputField? JoyOffsetInput { get; set; }

    public RectTransform? OffsetVisualizeRect { get; set; }

    public float DefaultJoystickSize { get; set; } = 300f;

    /// <summary>
    /// Added to the size to give the travel: 300 with -150 leaves 150.
    /// </summary>
    public float DefaultJoystickOffset { get; set; } = -150f;

    public float JoystickSize { get; private set; }

    public float JoystickOffset { get; private set; }

    public IReadOnlyDictionary<string, RectTransformControlPropertyData> Defaults => defaults;

    public event Action? OnLeave;

    /// <summary>Prepares the five controls and captures each one's template layout as its default.</summary>
    public void Initialize()
    {
        // The controls keep where the template's anchors put them on this screen, which needs the laid-out sizes.
        var ui = UiSystem.For(Host);
        ui.UpdateLayout(ui.ScreenSize);
        foreach (var (key, control) in ControlsInPreparationOrder())
        {
            // The default is captured after the control's own Initialize, so it records the layout
            // that call leaves behind.
            control.Initialize();
            defaults[key] = GetDefaultData(control.Rect);
        }
    }

    public RectTransformControlPropertyData GetDefaultData(RectTransform control) => RectTransformAndJsonConverter.Capture(control);

    public void JoySizeChange(string text)
    {
        // Text that is not a number counts as 0 and is raised to the minimum of 60. The upper
        // limit is the shorter side of the joystick area, or none when there is no area with a
        // positive size.
        var size = ControlLayoutRules.ClampJoystickSize(Parse(text), JoystickLimit());
        var offset = ControlLayoutRules.OffsetAfterSizeChange(size, JoystickOffset);
        // The size field keeps the typed text, but the offset field must follow when the rule
        // drops the offset: size 100 with -150 gives -50, which is 19 or less, so the offset
        // becomes 0.
        if (offset != JoystickOffset)
        {
            JoyOffsetInput?.SetTextWithoutNotify(Format(offset));
        }

        SetProperty(size, offset);
    }

    public void JoyOffsetChange(string text)
    {
        // A total of 19 or less is raised to 20: at size 300, an offset of -290 leaves 10 and
        // becomes -280. A lone minus sign parses as 0 and matches the result, so the field is left
        // alone while the player goes on typing.
        var offset = ControlLayoutRules.OffsetAfterOffsetChange(JoystickSize, Parse(text));
        if (offset != Parse(text))
        {
            JoyOffsetInput?.SetTextWithoutNotify(Format(offset));
        }

        SetProperty(JoystickSize, offset);
    }

    public void SaveData()
    {
        StoreAll();
        Log.Info("Save");
    }

    public void ResetToDefault()
    {
        // The area goes first because JoystickLimit, used by JoySizeChange further down, reads its
        // size.
        if (JoystickAreaRect is not null && defaults.TryGetValue(JoystickKey, out var area))
        {
            JoystickAreaRect.SetRectFromData(area);
        }

        SetProperty(DefaultJoystickSize, DefaultJoystickOffset);
        JoystickController?.Show();
        foreach (var (key, control) in ButtonsInApplyOrder())
        {
            if (defaults.TryGetValue(key, out var record))
            {
                control.SetRectFromData(record);
            }
        }

        StoreAll();
        JoySizeInput?.SetTextWithoutNotify(Format(JoystickSize));
        JoyOffsetInput?.SetTextWithoutNotify(Format(JoystickOffset));
        // The defaults went into SetProperty unchecked; sending them through the two handlers
        // applies the limits of the area just restored. In an area of 300 or more, 300 and -150
        // pass unchanged.
        JoySizeChange(Format(JoystickSize));
        JoyOffsetChange(Format(JoystickOffset));
        Log.Info("Reset to default");
    }

    protected override void Start()
    {
        // Limits are measured against the laid-out screen, which a template made this frame has not reached yet.
        var ui = UiSystem.For(Host);
        ui.UpdateLayout(ui.ScreenSize);
        // The stored area must be in place before the joystick's size is clamped against it.
        if (JoystickAreaRect is not null)
        {
            ApplyStored(JoystickKey, JoystickAreaRect);
        }

        var size = PlayerPreferences.HasKey(JoySizeKey) ? PlayerPreferences.GetFloat(JoySizeKey, DefaultJoystickSize) : DefaultJoystickSize;
        var offset = PlayerPreferences.HasKey(JoyOffsetKey) ? PlayerPreferences.GetFloat(JoyOffsetKey, DefaultJoystickOffset) : DefaultJoystickOffset;
        size = ControlLayoutRules.ClampJoystickSize(size, JoystickLimit());
        // The offset is checked against the clamped size, not the stored one, or the travel could
        // fall below the minimum. A non-finite offset becomes the default; a non-finite size has
        // already become 60.
        SetProperty(size, ControlLayoutRules.OffsetAfterOffsetChange(size, float.IsFinite(offset) ? offset : DefaultJoystickOffset));
        JoystickController?.Show();
        foreach (var (key, control) in ButtonsInApplyOrder())
        {
            ApplyStored(key, control);
        }

        if (JoySizeInput is not null)
        {
            JoySizeInput.ContentType = ContentType.DecimalNumber;
            JoySizeInput.SetTextWithoutNotify(Format(JoystickSize));
            JoySizeInput.OnValueChanged.AddListener(JoySizeChange);
        }

        if (JoyOffsetInput is not null)
        {
            JoyOffsetInput.ContentType = ContentType.DecimalNumber;
            JoyOffsetInput.SetTextWithoutNotify(Format(JoystickOffset));
            JoyOffsetInput.OnValueChanged.AddListener(JoyOffsetChange);
        }

        SaveButton?.OnClickAnimation(SaveData);
        ResetButton?.OnClickAnimation(ResetToDefault);
        LeaveButton?.OnClickAnimation(() => OnLeave?.Invoke());
    }

    /// <summary>
    /// Checks nothing itself, so callers clamp first or check again afterwards. The background, the
    /// stick and the travel square all get their size here, which keeps them in agreement.
    /// </summary>
    private void SetProperty(float size, float offset)
    {
        JoystickSize = size;
        JoystickOffset = offset;
        if (Joystick is not null)
        {
            Joystick.SizeDelta = new Vector2(size, size);
        }

        JoystickController?.SetProperty(size, offset);
        if (OffsetVisualizeRect is not null)
        {
            OffsetVisualizeRect.AnchoredPosition = Vector2.Zero;
            OffsetVisualizeRect.SizeDelta = new Vector2(size + offset, size + offset);
        }
    }

    private void ApplyStored(string key, UiControlSetting control)
    {
        var text = PlayerPreferences.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            // With nothing stored the template default is used, or the control's present layout
            // when Initialize captured none.
            control.SetRectFromData(defaults.TryGetValue(key, out var record) ? record : GetDefaultData(control.Rect));
            return;
        }

        try
        {
            control.SetRectFromJson(text);
        }
        catch (FormatException exception)
        {
            // An unreadable record is logged and not thrown on, so Start still reaches the
            // remaining controls and hooks up the buttons.
            Log.Error($"The stored layout of {key} could not be read: {exception.Message}");
        }
    }

    /// <summary>
    /// Writes the layouts, size and offset together and flushes once at the end. A control that is
    /// not assigned is skipped, and its key keeps what it held before.
    /// </summary>
    private void StoreAll()
    {
        if (JoystickAreaRect is not null)
        {
            PlayerPreferences.SetString(JoystickKey, RectTransformAndJsonConverter.RectTransformToJson(JoystickAreaRect.Rect));
        }

        PlayerPreferences.SetFloat(JoySizeKey, JoystickSize);
        PlayerPreferences.SetFloat(JoyOffsetKey, JoystickOffset);
        foreach (var (key, control) in new[] { (ItemKey, ItemButtonRect), (JumpKey, JumpButtonRect), (DashKey, DashButtonRect), (AngryKey, AngryButtonRect) })
        {
            if (control is not null)
            {
                PlayerPreferences.SetString(key, RectTransformAndJsonConverter.RectTransformToJson(control.Rect));
            }
        }

        PlayerPreferences.Save();
    }

    private IEnumerable<(string Key, UiControlSetting Control)> ControlsInPreparationOrder() =>
        new[] { (JoystickKey, JoystickAreaRect), (ItemKey, ItemButtonRect), (JumpKey, JumpButtonRect), (AngryKey, AngryButtonRect), (DashKey, DashButtonRect) }
            .Where(entry => entry.Item2 is not null)
            .Select(entry => (entry.Item1, entry.Item2!));

    /// <summary>
    /// Leaves out the joystick area, which Start and ResetToDefault place earlier because the
    /// joystick's size depends on it.
    /// </summary>
    private IEnumerable<(string Key, UiControlSetting Control)> ButtonsInApplyOrder() =>
        new[] { (ItemKey, ItemButtonRect), (JumpKey, JumpButtonRect), (DashKey, DashButtonRect), (AngryKey, AngryButtonRect) }
            .Where(entry => entry.Item2 is not null)
            .Select(entry => (entry.Item1, entry.Item2!));

    /// <summary>The joystick fits its area: its side is at most the area's shorter side.</summary>
    private float JoystickLimit() =>
        JoystickAreaRect?.Rect.SizeDelta is { } area && area.X > 0 && area.Y > 0 ? Math.Min(area.X, area.Y) : float.MaxValue;

    /// <summary>
    /// The result is a finite number whatever the text, so the sums and comparisons in the handlers
    /// hold. Format must stay invariant as well, or a decimal comma it wrote would be read back
    /// here as 0.
    /// </summary>
    private static float Parse(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : 0f;

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
