/*
 * Provides the shared ground for the template tests: a probe component that records whether its
 * references were set when it woke, and a disposable fixture with its own engine, catalogue, UI
 * system and temporary folder. Tests add JSON through the fixture, which writes it to disk and
 * registers it, then instantiate it by address from the catalogue. Disposing the fixture ends the
 * engine and removes the folder.
 */
using System.Numerics;
using Zorvan.Engine.Content;
using Zorvan.Engine.Templates;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.Templates;

/// <summary>A component with references, to see them bound by path before it wakes.</summary>
public sealed class ProbePanel : Behaviour
{
    public Button? Ok { get; set; }

    public UiText? Heading { get; set; }

    /// <summary>
    /// Starts as an empty list because "tabs" is registered as optional, so a template without it
    /// leaves this value in place.
    /// </summary>
    public IReadOnlyList<Button> Tabs { get; set; } = [];

    public string Title { get; set; } = string.Empty;

    public bool OkBoundAtAwake { get; private set; }

    /// <summary>
    /// The result is stored at this moment; bindings made after waking would leave it false even
    /// though the references look right later.
    /// </summary>
    protected internal override void Awake() => OkBoundAtAwake = Ok is not null && Heading is not null;
}

/// <summary>An engine host with a content root of template files, a small theme and the probe component registered.</summary>
internal sealed class TemplateFixture : IDisposable
{
    /// <summary>
    /// Colours are given by palette name throughout, as in "fill": "paper". Tests rely on the
    /// "card" panel, the "title" text at size 40 in "ink", the "primary" button and the "accent"
    /// colour, so renaming these breaks them.
    /// </summary>
    public const string Theme = """
        {
          "palette": { "ink": "#1D2340", "paper": "#F4F6FB", "paperLow": "#DDE3F0", "accent": "#FF7A2F", "shadow": "#00000055",
                       "white": "#FFFFFF", "hover": "#F2F2F2", "press": "#D0D0D0", "off": "#A0A0A080" },
          "radii": { "large": 24, "small": 10 },
          "shadows": { "soft": { "offset": [0, -4], "blur": 5, "color": "shadow" } },
          "text": { "title": { "size": 40, "bold": true, "color": "ink" }, "button": { "size": 28, "bold": true, "color": "white" } },
          "panels": { "card": { "fill": "paper", "fillBottom": "paperLow", "border": "white", "borderWidth": 2, "radius": "large", "shadow": "soft", "gloss": 0.3 },
                      "accent": { "fill": "accent", "radius": "small" } },
          "buttonStates": { "normal": { "tint": "white" }, "hover": { "tint": "hover", "scale": 1.04 },
                            "pressed": { "tint": "press", "scale": 0.9 }, "disabled": { "tint": "off" }, "tween": 0.1 },
          "buttons": { "primary": { "panel": "accent", "label": "button" } }
        }
        """;

    /// <summary>
    /// Engine and Root are set by their property initialisers, which C# runs before this body, so
    /// the host can be used here at once.
    /// </summary>
    public TemplateFixture(bool withTheme = true)
    {
        Catalog = ContentCatalog.Of(Engine.Host);
        Ui = UiSystem.For(Engine.Host);
        // A fixed size makes layout results repeatable.
        Ui.ScreenSize = new Vector2(1280, 720);
        // Maps template field names to setters. "ok" and "heading" must be given by a template,
        // while "tabs" may be left out.
        TemplateComponentTypes.Of(Engine.Host).Register<ProbePanel>("ProbePanel")
            .Property("title", (c, v) => c.Title = v.String())
            .Reference<Button>("ok", (c, b) => c.Ok = b)
            .Reference<UiText>("heading", (c, t) => c.Heading = t)
            .References<Button>("tabs", (c, t) => c.Tabs = t, required: false);
        if (withTheme)
        {
            UiTheme.Parse("theme.json", System.Text.Encoding.UTF8.GetBytes(Theme)).Install(Engine.Host);
        }
    }

    public TestEngine Engine { get; } = new();

    public ContentCatalog Catalog { get; }

    public UiSystem Ui { get; }

    public string Root { get; } = Directory.CreateTempSubdirectory("zorvan-templates-").FullName;

    /// <summary>Writes a template file and adds it to the catalogue under <paramref name="address"/>.</summary>
    public string Add(string address, string json)
    {
        // Slashes become underscores to keep the files in one folder: Ui/Screen is written to
        // templates/Ui_Screen.json.
        var source = "templates/" + address.Replace('/', '_') + ".json";
        var path = Path.Combine(Root, source);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        Catalog.AddEntry(new CatalogEntry(address, AssetType.Template, ["ui"]) { Source = source, ContentRoot = Root });
        return path;
    }

    public void Dispose()
    {
        // The engine goes first, so the folder is deleted only after the host that reads from it
        // has shut down.
        Engine.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
