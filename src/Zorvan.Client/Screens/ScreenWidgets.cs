/*
 * Builds ready-made input widgets in code for the screen builders. Each widget factory makes an
 * outer panel, places it, adds the control component to that same object, creates the child
 * graphics, then hands those children to the component's reference properties and returns the
 * component. The caller gets a wired control and sets only what differs, such as a character limit
 * or content type. The two remaining helpers combine a UiFactory call with a placement, so that a
 * label or button can be made in one expression.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Screens;

/// <summary>The input widgets of the screens' builders: text fields, sliders, dropdowns and popup panels.</summary>
public static class ScreenWidgets
{
    public static readonly Color FieldColor = Color.White;
    public static readonly Color FieldText = ColorUtil.TryParseHexColor("#1B2440");

    /// <summary>
    /// The returned field sits on the box itself, so its Transform is the outer rectangle and the
    /// text, hint and caret are descendants of it.
    /// </summary>
    public static InputField TextField(string name, Transform parent, float x, float y, float width, float height, string placeholder, float fontSize = 26)
    {
        var box = UiFactory.Panel(name, parent, FieldColor);
        box.RectTransform.Place(x, y, width, height);
        // Clips children to the box, so text longer than the field does not draw outside it.
        box.AddComponent<RectMask>();
        var field = box.AddComponent<InputField>();
        var text = UiFactory.Label("Text", box.Transform, string.Empty, fontSize, TextAnchor.MiddleLeft);
        text.Color = FieldText;
        // Typed markup has to appear as the characters entered and not be read as formatting.
        text.SupportRichText = false;
        text.RectTransform.Stretch();
        // Insets the text 12 units from both sides; a 110 wide field leaves 86 for text.
        text.RectTransform.OffsetMin = new Vector2(12, 0);
        text.RectTransform.OffsetMax = new Vector2(-12, 0);
        var hint = UiFactory.Label("Placeholder", box.Transform, placeholder, fontSize, TextAnchor.MiddleLeft);
        hint.Color = new Color(0.5f, 0.5f, 0.55f);
        hint.Italic = true;
        hint.RectTransform.Stretch();
        hint.RectTransform.OffsetMin = new Vector2(12, 0);
        // The caret is a child of the text, not of the box, so its position is measured inside the
        // same 12 unit inset as the characters.
        var caret = UiFactory.Panel("Caret", text.Transform, FieldText);
        caret.RaycastTarget = false;
        // Leaves 16 units of the box height free: a 54 high field gets a 38 high caret. A height
        // of 16 or less would leave no visible caret.
        caret.RectTransform.SizeDelta = new Vector2(2, height - 16);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.Caret = caret.RectTransform;
        field.TargetGraphic = box;
        return field;
    }

    /// <summary>
    /// The value runs from 0 to 1, so callers that show another scale must convert. There is no
    /// handle: only the fill shows the value.
    /// </summary>
    public static Slider Slider(string name, Transform parent, float x, float y, float width, float height)
    {
        var track = UiFactory.Panel(name, parent, CorePalette.Track);
        track.RectTransform.Place(x, y, width, height);
        var slider = track.AddComponent<Slider>();
        var fill = UiFactory.Panel("Fill", track.Transform, CorePalette.Fill);
        // Pointer input has to land on the track, which carries the slider, and not on the fill
        // lying over it.
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        slider.FillRect = fill.RectTransform;
        slider.TargetGraphic = track;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        return slider;
    }

    public static Dropdown Dropdown(string name, Transform parent, float x, float y, float width, float height, IEnumerable<string> options)
    {
        var box = UiFactory.Panel(name, parent, FieldColor);
        box.RectTransform.Place(x, y, width, height);
        var dropdown = box.AddComponent<Dropdown>();
        var caption = UiFactory.Label("Caption", box.Transform, string.Empty, 24, TextAnchor.MiddleLeft);
        caption.Color = FieldText;
        caption.RectTransform.Stretch();
        caption.RectTransform.OffsetMin = new Vector2(12, 0);
        var arrow = UiFactory.Label("Arrow", box.Transform, "▼", 20, TextAnchor.MiddleRight);
        arrow.Color = FieldText;
        arrow.RectTransform.Stretch();
        arrow.RectTransform.OffsetMax = new Vector2(-12, 0);
        dropdown.CaptionText = caption;
        dropdown.TargetGraphic = box;
        dropdown.FontSize = 24;
        dropdown.AddOptions(options);
        // Comes last because it needs both the caption label and the options to be in place.
        dropdown.RefreshShownValue();
        return dropdown;
    }

    /// <summary>A dark label on a light panel, for the popups' texts.</summary>
    public static UiText PanelLabel(string name, Transform parent, string text, float fontSize, float x, float y, float width, float height, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UiFactory.Label(name, parent, text, fontSize, alignment);
        label.Color = CorePalette.PanelText;
        label.RectTransform.Place(x, y, width, height);
        return label;
    }

    /// <summary>
    /// UiFactory.Button takes no rectangle, so the placement follows here. The cast throws if the
    /// button's transform is not a RectTransform.
    /// </summary>
    public static Button PlacedButton(string name, Transform parent, string caption, Color color, float x, float y, float width, float height, float fontSize = 28)
    {
        var button = UiFactory.Button(name, parent, caption, color, fontSize);
        ((RectTransform)button.Transform).Place(x, y, width, height);
        return button;
    }
}
