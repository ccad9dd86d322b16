#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Developer;

/// <summary>The few widgets the developer tools build their panels from, in the game's palette.</summary>
internal static class DeveloperWidgets
{
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.94f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 0.85f);
    public static readonly Color FieldColor = new(0.96f, 0.97f, 1f);
    private static readonly Color FieldText = new(0.1f, 0.1f, 0.12f);

    public static InputField Field(string name, Transform parent, float x, float y, float width, float height = 52)
    {
        var box = UiFactory.Panel(name, parent, FieldColor);
        box.RectTransform.Place(x, y, width, height);
        var field = box.AddComponent<InputField>();
        // Long ids stay inside the box.
        box.AddComponent<RectMask>();
        var text = UiFactory.Label("Text", box.Transform, string.Empty, 20, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.SupportRichText = false;
        text.Color = FieldText;
        field.TextComponent = text;
        field.TargetGraphic = box;
        return field;
    }

    public static Button Button(string name, Transform parent, string caption, float x, float y, float width, float height = 52)
    {
        var button = UiFactory.Button(name, parent, caption, ButtonColor, 22);
        ((RectTransform)button.Transform).Place(x, y, width, height);
        return button;
    }

    public static Engine.UI.Text Label(string name, Transform parent, string text, float x, float y, float width, float height = 40, float size = 22)
    {
        var label = UiFactory.Label(name, parent, text, size, TextAnchor.MiddleLeft);
        label.RectTransform.Place(x, y, width, height);
        label.SupportRichText = false;
        return label;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Engine.UI.Text Caption(Button button) => button.GetComponentInChildren<Engine.UI.Text>()!;
}
#endif
