using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Desktop;

/// <summary>
/// A screen of every widget for trying the UI toolkit by hand (<c>--ui-demo</c>) and for the UI window test:
/// a panel with a button, a toggle, a slider, a text field, a dropdown, a recycling list, English, rich and Thai text.
/// Placements are in canvas units of a 1280x720 reference, exposed for the test's pixel checks.
/// </summary>
internal static class UiDemoScene
{
    public const string Name = "UiDemo";
    public const string Switch = "--ui-demo";
    public const string ThaiSample = "ภาษาไทย ยินดีต้อนรับ ผู้เล่น ปี่ ที่นี่";

    public static readonly Color Background = new(0.12f, 0.14f, 0.2f);
    public static readonly Color PanelColor = new(0.93f, 0.94f, 0.96f);
    public static readonly Color ButtonColor = new(0.16f, 0.45f, 0.85f);
    public static readonly Color CheckColor = new(0.2f, 0.7f, 0.3f);
    public static readonly Color TrackColor = new(0.7f, 0.72f, 0.76f);
    public static readonly Color FillColor = new(0.95f, 0.55f, 0.15f);
    public static readonly Color RowColor = new(1f, 1f, 1f);
    public static readonly Color AlternateRowColor = new(0.84f, 0.88f, 0.95f);
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.12f);

    // Rectangles from the screen's top left, in reference pixels: x, y, width, height.
    public static readonly (float X, float Y, float W, float H) PanelRect = (40, 40, 1200, 640);
    public static readonly (float X, float Y, float W, float H) TitleRect = (80, 60, 700, 50);
    public static readonly (float X, float Y, float W, float H) ButtonRect = (80, 130, 220, 60);
    public static readonly (float X, float Y, float W, float H) ToggleBoxRect = (340, 140, 40, 40);
    public static readonly (float X, float Y, float W, float H) SliderRect = (80, 220, 500, 24);
    public static readonly (float X, float Y, float W, float H) InputRect = (80, 270, 500, 50);
    public static readonly (float X, float Y, float W, float H) DropdownRect = (80, 340, 500, 50);
    public static readonly (float X, float Y, float W, float H) RichRect = (80, 410, 700, 40);
    public static readonly (float X, float Y, float W, float H) ThaiRect = (80, 470, 700, 70);
    public static readonly (float X, float Y, float W, float H) ListRect = (820, 130, 380, 500);
    public const float SliderValue = 0.6f;
    public const float RowHeight = 44f;

    /// <summary>Takes the demo switch out of the arguments; true when it was there.</summary>
    public static bool TakeSwitch(ref string[] args)
    {
        var found = args.Contains(Switch);
        args = args.Where(a => a != Switch).ToArray();
        return found;
    }

    /// <summary>Runs the demo in a window, with the same screenshot options as the game.</summary>
    public static int Run(DesktopOptions options)
    {
        using var engine = new EngineHost();
        engine.TargetFrameRate = DesktopApp.FrameRateCap;
        engine.Scenes.RegisterBuilder(Name, _ => Build(engine));
        ScreenshotCapture? capture = null;
        if (options.ScreenshotPath is { } path)
        {
            capture = new ScreenshotCapture(engine, path, options.Frames);
            engine.Loop.Register(FramePhase.EndOfFrame, capture);
        }

        engine.Scenes.LoadScene(Name);
        if (MonoGameHost.RunWindow(engine, new HostOptions { Title = "Zorvan UI demo" }, window => UiInputBridge.Attach(window, engine)) is { } failure)
        {
            Console.Error.WriteLine($"The window could not open: {failure}");
            return 3;
        }

        return capture is { Saved: false } ? 1 : 0;
    }

    public static void Build(EngineHost host)
    {
        var camera = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.GetComponent<Camera>()!.BackgroundColor = Background;

        var canvasObject = new GameObject(host, "Canvas", typeof(RectTransform), typeof(Canvas));
        var root = (RectTransform)canvasObject.Transform;
        var panel = Box(host, "Panel", root, PanelRect, PanelColor);

        Label(host, "Title", panel, InPanel(TitleRect), "UI toolkit: widgets, layout and text", 30, bold: true);

        var button = Box(host, "Button", panel, InPanel(ButtonRect), ButtonColor, typeof(Button));
        var caption = Label(host, "Label", button, (0, 0, ButtonRect.W, ButtonRect.H), "Press me", 24, bold: true);
        caption.Color = Color.White;
        caption.Alignment = TextAnchor.MiddleCenter;
        var presses = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => caption.Value = $"Pressed {++presses}");

        var toggleBox = Box(host, "Toggle", panel, InPanel(ToggleBoxRect), Color.White, typeof(Toggle));
        var check = Box(host, "Checkmark", toggleBox, (8, 8, ToggleBoxRect.W - 16, ToggleBoxRect.H - 16), CheckColor);
        check.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = toggleBox.GetComponent<Toggle>()!;
        toggle.Checkmark = check.GetComponent<Image>();
        toggle.IsOn = true;
        Label(host, "ToggleLabel", panel, InPanel((ToggleBoxRect.X + 50, ToggleBoxRect.Y, 200, ToggleBoxRect.H)), "Sound on", 22).Alignment = TextAnchor.MiddleLeft;

        var track = Box(host, "Slider", panel, InPanel(SliderRect), TrackColor, typeof(Slider));
        var fillArea = Stretched(host, "Fill Area", track);
        var fill = Stretched(host, "Fill", fillArea, typeof(Image));
        fill.GetComponent<Image>()!.Color = FillColor;
        fill.GetComponent<Image>()!.RaycastTarget = false;
        var slider = track.GetComponent<Slider>()!;
        slider.FillRect = fill;
        slider.Value = SliderValue;

        var inputBox = Box(host, "Input", panel, InPanel(InputRect), Color.White, typeof(InputField), typeof(RectMask));
        var inputText = Label(host, "Text", inputBox, (12, 0, InputRect.W - 24, InputRect.H), "", 22);
        inputText.Alignment = TextAnchor.MiddleLeft;
        var placeholder = Label(host, "Placeholder", inputBox, (12, 0, InputRect.W - 24, InputRect.H), "Type your name…", 22, italic: true);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Color = new Color(0.5f, 0.5f, 0.55f);
        var caret = Box(host, "Caret", (RectTransform)inputText.Transform, (0, 10, 2, InputRect.H - 20), TextColor);
        caret.GetComponent<Image>()!.RaycastTarget = false;
        var field = inputBox.GetComponent<InputField>()!;
        field.TextComponent = inputText;
        field.Placeholder = placeholder;
        field.Caret = caret;
        field.CharacterLimit = 24;
        field.Value = "Player One";

        var dropdownBox = Box(host, "Dropdown", panel, InPanel(DropdownRect), Color.White, typeof(Dropdown));
        var dropdownCaption = Label(host, "Caption", dropdownBox, (12, 0, DropdownRect.W - 24, DropdownRect.H), "", 22);
        dropdownCaption.Alignment = TextAnchor.MiddleLeft;
        var dropdown = dropdownBox.GetComponent<Dropdown>()!;
        dropdown.CaptionText = dropdownCaption;
        dropdown.AddOptions(["Easy", "Normal", "Hard", "Expert", "ภาษาไทย"]);
        dropdown.Value = 1;

        Label(host, "Rich", panel, InPanel(RichRect), "<b>Bold</b>, <i>italic</i>, <color=#D03030>red</color>, <u>underlined</u> and <size=30>big</size>", 24);
        var thai = Label(host, "Thai", panel, InPanel(ThaiRect), ThaiSample, 40);
        thai.Wrap = false;

        BuildList(host, panel);
    }

    private static void BuildList(EngineHost host, RectTransform panel)
    {
        var view = Box(host, "List", panel, InPanel(ListRect), TrackColor, typeof(RectMask), typeof(ScrollRect), typeof(RecyclingListView));
        var content = Stretched(host, "Content", view);
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        var list = view.GetComponent<RecyclingListView>()!;
        list.ItemHeight = RowHeight;
        list.Spacing = 2;
        list.CreateRow = parent =>
        {
            var row = new GameObject(host, "Row", typeof(RectTransform), typeof(Image), typeof(Button));
            var rect = (RectTransform)row.Transform;
            rect.SetParent(parent, worldPositionStays: false);
            Label(host, "Label", rect, (14, 0, ListRect.W - 28, RowHeight), "", 20).Alignment = TextAnchor.MiddleLeft;
            return rect;
        };
        list.BindRow = (row, index) =>
        {
            row.GetComponent<Image>()!.Color = index % 2 == 0 ? RowColor : AlternateRowColor;
            row.Transform.Find("Label")!.GetComponent<UiText>()!.Value = $"Row {index + 1} of 1000";
        };
        list.ItemCount = 1000;
    }

    // A child placed by its top-left corner and size in its parent's top-left space.
    private static RectTransform Box(EngineHost host, string name, RectTransform parent, (float X, float Y, float W, float H) at, Color color, params Type[] components)
    {
        var gameObject = new GameObject(host, name, [typeof(RectTransform), typeof(Image), .. components]);
        var rect = (RectTransform)gameObject.Transform;
        rect.SetParent(parent, worldPositionStays: false);
        Place(rect, at);
        gameObject.GetComponent<Image>()!.Color = color;
        return rect;
    }

    private static UiText Label(EngineHost host, string name, RectTransform parent, (float X, float Y, float W, float H) at, string text, float size, bool bold = false, bool italic = false)
    {
        var gameObject = new GameObject(host, name, typeof(RectTransform), typeof(UiText));
        var rect = (RectTransform)gameObject.Transform;
        rect.SetParent(parent, worldPositionStays: false);
        Place(rect, at);
        var label = gameObject.GetComponent<UiText>()!;
        label.Value = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Italic = italic;
        label.Color = TextColor;
        label.RaycastTarget = false;
        return label;
    }

    private static RectTransform Stretched(EngineHost host, string name, RectTransform parent, params Type[] components)
    {
        var gameObject = new GameObject(host, name, [typeof(RectTransform), .. components]);
        var rect = (RectTransform)gameObject.Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.StretchToParent();
        return rect;
    }

    // The rectangles above are against the screen's top left; the panel's children are placed against its corner.
    private static (float X, float Y, float W, float H) InPanel((float X, float Y, float W, float H) at) =>
        (at.X - PanelRect.X, at.Y - PanelRect.Y, at.W, at.H);

    // Top-left corner and size in the parent's top-left space.
    private static void Place(RectTransform rect, (float X, float Y, float W, float H) at)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(at.W, at.H);
        rect.AnchoredPosition = new Vector2(at.X, -at.Y);
    }
}
