using Zorvan.Client.Content;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Desktop;

/// <summary>
/// A screen of every widget for trying the UI toolkit by hand (<c>--ui-demo</c>) and for the UI window test:
/// a panel with a button, a toggle, a slider, a text field, a dropdown, a recycling list, English, rich and Thai text.
/// The screen is the template <see cref="Address"/> in the theme's look; this class fills in what changes while it
/// runs (the press count, the dropdown's choices, the field's text and the list's rows). Placements are in canvas
/// units of a 1280x720 reference, exposed for the test's pixel checks.
/// </summary>
internal static class UiDemoScene
{
    public const string Name = "UiDemo";
    public const string Switch = "--ui-demo";
    public const string Address = "Ui/Developer/UiDemo";
    public const string RowAddress = "Ui/Developer/UiDemoRow";

    // Rectangles from the screen's top left, in reference pixels: x, y, width, height (the template's placements).
    public static readonly (float X, float Y, float W, float H) PanelRect = (40, 40, 1200, 640);
    public static readonly (float X, float Y, float W, float H) TitleRect = (80, 60, 700, 50);
    public static readonly (float X, float Y, float W, float H) ButtonRect = (80, 130, 220, 60);
    public static readonly (float X, float Y, float W, float H) ToggleBoxRect = (340, 140, 40, 40);
    public static readonly (float X, float Y, float W, float H) SliderRect = (80, 220, 500, 24);
    public static readonly (float X, float Y, float W, float H) InputRect = (80, 270, 500, 50);
    public static readonly (float X, float Y, float W, float H) DropdownRect = (80, 340, 500, 50);
    public static readonly (float X, float Y, float W, float H) RichRect = (80, 410, 700, 50);
    public static readonly (float X, float Y, float W, float H) ThaiRect = (80, 470, 700, 70);
    public static readonly (float X, float Y, float W, float H) ListRect = (820, 130, 380, 500);
    public const float SliderValue = 0.6f;
    public const float RowHeight = 44f;

    /// <summary>Takes the demo switch out of the arguments; true when it was there.</summary>
    public static bool TakeSwitch(ref string[] args) => DeveloperWindow.TakeSwitch(ref args, Switch);

    /// <summary>Runs the demo in a window, with the same screenshot options as the game.</summary>
    public static int Run(DesktopOptions options)
    {
        using var engine = new EngineHost();
        engine.TargetFrameRate = DesktopApp.FrameRateCap;
        if (MediaContent.Locate() is not { } contentRoot)
        {
            Console.Error.WriteLine("No content folder was found: the demo's template and theme cannot be loaded.");
            return 2;
        }

        ScreenContent.Install(engine, contentRoot);
        engine.Scenes.RegisterBuilder(Name, _ => Build(engine));
        return DeveloperWindow.Show(engine, Name, "Zorvan UI demo", options);
    }

    /// <summary>Builds the demo from its template into a host whose screen content is installed.</summary>
    public static void Build(EngineHost host)
    {
        var camera = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.GetComponent<Camera>()!.BackgroundColor = UiTheme.Of(host).Color("skyDeep");
        var library = TemplateLibrary.Of(host);
        var screen = library.Instantiate(Address);
        var panel = screen.Transform.Find("Panel")!;

        var caption = panel.Find("Button/Label")!.GetComponent<UiText>()!;
        var presses = 0;
        panel.Find("Button")!.GetComponent<Button>()!.OnClick.AddListener(() => caption.Value = $"Pressed {++presses}");
        panel.Find("Input")!.GetComponent<InputField>()!.Value = "Player One";
        var dropdown = panel.Find("Dropdown")!.GetComponent<Dropdown>()!;
        dropdown.AddOptions(["Easy", "Normal", "Hard", "Expert", "ภาษาไทย"]);
        dropdown.Value = 1;

        var list = panel.Find("List")!.GetComponent<RecyclingListView>()!;
        var alternate = UiTheme.Of(host).Color("paperLow");
        list.CreateRow = parent =>
        {
            var row = (RectTransform)library.Instantiate(RowAddress).Transform;
            row.SetParent(parent, worldPositionStays: false);
            return row;
        };
        list.BindRow = (row, index) =>
        {
            row.GetComponent<Image>()!.Color = index % 2 == 0 ? Color.White : alternate;
            row.Transform.Find("Label")!.GetComponent<UiText>()!.Value = $"Row {index + 1} of 1000";
        };
        list.ItemCount = 1000;
    }
}
