/*
 * Turns theme JSON into lookup tables of colours, text styles, panels and buttons, and hands them
 * out by name. Load reads the bytes and passes them to Parse, which opens the document and lets a
 * single-use Reader check and convert it section by section; later sections refer to earlier ones
 * by name, so the reading order matters. Problems found while loading become a ThemeException that
 * carries the file and the place in it, while asking a finished theme for an unknown name throws
 * KeyNotFoundException. Install registers the theme with a host, where Of and TryOf find it.
 */
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;

namespace Zorvan.Engine.Theming;

/// <summary>
/// The look of every screen, read from one theme file:
/// <c>{ "palette": { "name": "#RRGGBB[AA]" }, "radii": { "name": 16 }, "shadows": { "name": { "offset": [x, y], "blur": 6, "color": "palette name" } },
/// "text": { "name": { "size": 28, "bold": false, "color": "…" } },
/// "panels": { "name": { "fill": "…", "fillBottom": "…", "border": "…", "borderWidth": 2, "radius": "radius name", "shadow": "shadow name", "gloss": 0.2 } },
/// "buttonStates": { "normal"|"hover"|"pressed"|"disabled": { "tint": "…", "scale": 1 }, "tween": 0.08 },
/// "buttons": { "name": { "panel": "panel name", "label": "text style name", "states": { … } } } }</c>.
/// Colours elsewhere in the file name palette entries; the palette is the only place colours are written.
/// Panels are drawn into nine-slice sprites when the theme loads.
/// </summary>
public sealed class UiTheme
{
    /// <summary>
    /// These four tables are the Reader's own dictionaries, taken over without copying once it is
    /// done. They compare names ordinally, so "Card" and "card" are different entries.
    /// </summary>
    private readonly Dictionary<string, Color> palette;
    private readonly Dictionary<string, TextStyle> texts;
    private readonly Dictionary<string, PanelStyle> panels;
    private readonly Dictionary<string, ButtonStyle> buttons;

    private UiTheme(string file, Dictionary<string, Color> palette, Dictionary<string, TextStyle> texts,
        Dictionary<string, PanelStyle> panels, Dictionary<string, ButtonStyle> buttons)
    {
        File = file;
        this.palette = palette;
        this.texts = texts;
        this.panels = panels;
        this.buttons = buttons;
    }

    public string File { get; }

    public IReadOnlyCollection<string> PanelNames => panels.Keys;

    public IReadOnlyCollection<string> ButtonNames => buttons.Keys;

    /// <summary>The theme of the host; an error when the game has not installed one.</summary>
    public static UiTheme Of(EngineHost host) => host.TryGetService<UiTheme>(out var theme)
        ? theme
        : throw new InvalidOperationException("no UI theme is installed; styles cannot be used");

    /// <summary>
    /// For callers that can do without a theme: the result tells whether one is installed, where Of
    /// throws.
    /// </summary>
    public static bool TryOf(EngineHost host, out UiTheme theme) => host.TryGetService(out theme);

    public void Install(EngineHost host) => host.SetService(this);

    public Color Color(string name) => palette.TryGetValue(name, out var color) ? color : throw Missing("palette colour", name, palette.Keys);

    public TextStyle Text(string name) => texts.TryGetValue(name, out var style) ? style : throw Missing("text style", name, texts.Keys);

    public PanelStyle Panel(string name) => panels.TryGetValue(name, out var style) ? style : throw Missing("panel style", name, panels.Keys);

    public ButtonStyle Button(string name) => buttons.TryGetValue(name, out var style) ? style : throw Missing("button style", name, buttons.Keys);

    /// <summary>
    /// Only I/O and access errors are wrapped in ThemeException; others, such as the
    /// ArgumentException for an empty path, reach the caller unchanged.
    /// </summary>
    public static UiTheme Load(string file)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ThemeException(file, "(file)", "cannot be read: " + exception.Message, exception);
        }
        return Parse(file, bytes);
    }

    /// <summary>
    /// The file name only labels errors and the finished theme; nothing is read from disk here, so
    /// a theme can also come from memory.
    /// </summary>
    public static UiTheme Parse(string file, ReadOnlySpan<byte> json)
    {
        JsonDocument document;
        try
        {
            // JsonDocument keeps reading from the memory it was given, which a span cannot
            // provide, hence the array copy.
            document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException exception)
        {
            throw new ThemeException(file, $"line {exception.LineNumber + 1}", "is not valid JSON: " + exception.Message, exception);
        }
        // Elements are valid only until the document is disposed. Read therefore has to finish all
        // its work inside this block, and the theme it returns holds strings and values, not
        // elements.
        using (document)
        {
            return new Reader(file).Read(document.RootElement);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the lookups can use it in a throw
    /// expression; the message lists the names that do exist.
    /// </summary>
    private KeyNotFoundException Missing(string kind, string name, IEnumerable<string> known) =>
        new($"the theme has no {kind} '{name}' (it has {string.Join(", ", known)})");

    /// <summary>
    /// Holds the tables while one document is read. Radii and shadows are needed only here, because
    /// each panel takes over the values it names.
    /// </summary>
    private sealed class Reader(string file)
    {
        private readonly Dictionary<string, Color> palette = new(StringComparer.Ordinal);
        private readonly Dictionary<string, float> radii = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ShadowStyle> shadows = new(StringComparer.Ordinal);
        private readonly Dictionary<string, TextStyle> texts = new(StringComparer.Ordinal);
        private readonly Dictionary<string, PanelStyle> panels = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ButtonStyle> buttons = new(StringComparer.Ordinal);

        public UiTheme Read(JsonElement root)
        {
            // A "description" is accepted but not read; any other unlisted name at the top level
            // is an error.
            Expect(root, "(file)", "palette", "radii", "shadows", "text", "panels", "buttonStates", "buttons", "description");
            // The palette comes first because shadows, texts, panels and button states look their
            // colours up in it. In the same way radii and shadows must precede panels, and texts
            // and panels must precede buttons; a section moved ahead of what it names would fail
            // on valid files.
            foreach (var (name, value, at) in Section(root, "palette"))
            {
                if (value.ValueKind != JsonValueKind.String || !TemplateValue.TryParseHex(value.GetString()!, out var color))
                {
                    throw Fail(at, "must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
                }
                // If a name is written twice in a section, the later entry replaces the earlier
                // one.
                palette[name] = color;
            }
            foreach (var (name, value, at) in Section(root, "radii"))
            {
                radii[name] = Number(value, at, 0f, 128f);
            }
            foreach (var (name, value, at) in Section(root, "shadows"))
            {
                Expect(value, at, "offset", "blur", "color");
                shadows[name] = new ShadowStyle(Vector(Field(value, at, "offset"), at + ".offset"), Number(Field(value, at, "blur"), at + ".blur", 0f, 32f),
                    PaletteColor(Field(value, at, "color"), at + ".color"));
            }
            foreach (var (name, value, at) in Section(root, "text"))
            {
                Expect(value, at, "size", "bold", "color");
                // A missing "bold" means false, and the value is checked only when it is present.
                texts[name] = new TextStyle(name, Number(Field(value, at, "size"), at + ".size", 6f, 200f),
                    value.TryGetProperty("bold", out var bold) && Bool(bold, at + ".bold"), PaletteColor(Field(value, at, "color"), at + ".color"));
            }
            foreach (var (name, value, at) in Section(root, "panels"))
            {
                panels[name] = ReadPanel(name, value, at);
            }
            // Required even when the theme has no buttons. With no fallback to draw on, all four
            // states must be given here, while a missing tween becomes 0.
            var defaults = root.TryGetProperty("buttonStates", out var states)
                ? ReadStates(states, "buttonStates", null)
                : throw Fail("buttonStates", "is missing");
            foreach (var (name, value, at) in Section(root, "buttons"))
            {
                Expect(value, at, "panel", "label", "states");
                var panelName = String(Field(value, at, "panel"), at + ".panel");
                var labelName = String(Field(value, at, "label"), at + ".label");
                var panel = panels.TryGetValue(panelName, out var p) ? p : throw Fail(at + ".panel", $"names no panel '{panelName}'");
                var label = texts.TryGetValue(labelName, out var t) ? t : throw Fail(at + ".label", $"names no text style '{labelName}'");
                // A button may override single states; those it leaves out, and the tween, come
                // from the shared defaults.
                var s = value.TryGetProperty("states", out var own) ? ReadStates(own, at + ".states", defaults) : defaults;
                buttons[name] = new ButtonStyle(name, panel, label, s.Normal, s.Hover, s.Pressed, s.Disabled, s.Tween);
            }
            // Drawing waits until the whole file has been checked, so a faulty theme fails before
            // any sprite is made. Buttons built above hold the same PanelStyle objects and so see
            // the sprites set here.
            foreach (var panel in panels.Values)
            {
                panel.Sprite = PanelSpriteRenderer.Render(panel);
            }
            return new UiTheme(file, palette, texts, panels, buttons);
        }

        private PanelStyle ReadPanel(string name, JsonElement value, string at)
        {
            Expect(value, at, "fill", "fillBottom", "border", "borderWidth", "radius", "shadow", "gloss");
            var fill = PaletteColor(Field(value, at, "fill"), at + ".fill");
            // Without "fillBottom" both ends of the gradient are the same colour, which gives a
            // flat fill.
            var bottom = value.TryGetProperty("fillBottom", out var b) ? PaletteColor(b, at + ".fillBottom") : fill;
            // Border colour and width are read independently, and the renderer draws a border only
            // if the width and the colour's alpha are both above zero.
            var border = value.TryGetProperty("border", out var e) ? PaletteColor(e, at + ".border") : Rendering.Color.Clear;
            var borderWidth = value.TryGetProperty("borderWidth", out var w) ? Number(w, at + ".borderWidth", 0f, 16f) : 0f;
            var radius = 0f;
            if (value.TryGetProperty("radius", out var r))
            {
                var radiusName = String(r, at + ".radius");
                radius = radii.TryGetValue(radiusName, out var found) ? found : throw Fail(at + ".radius", $"names no radius '{radiusName}'");
            }
            ShadowStyle? shadow = null;
            if (value.TryGetProperty("shadow", out var s))
            {
                var shadowName = String(s, at + ".shadow");
                shadow = shadows.TryGetValue(shadowName, out var found) ? found : throw Fail(at + ".shadow", $"names no shadow '{shadowName}'");
            }
            var gloss = value.TryGetProperty("gloss", out var g) ? Number(g, at + ".gloss", 0f, 1f) : 0f;
            return new PanelStyle(name, fill, bottom, border, borderWidth, radius, shadow, gloss);
        }

        private (ButtonStateStyle Normal, ButtonStateStyle Hover, ButtonStateStyle Pressed, ButtonStateStyle Disabled, float Tween) ReadStates(
            JsonElement value, string at, (ButtonStateStyle Normal, ButtonStateStyle Hover, ButtonStateStyle Pressed, ButtonStateStyle Disabled, float Tween)? fallback)
        {
            Expect(value, at, "normal", "hover", "pressed", "disabled", "tween");
            // Falls back for a state as a whole, not field by field. If the default pressed scale
            // is 0.95 and a button's own "pressed" gives only a tint, its scale is 1, not 0.95.
            ButtonStateStyle State(string name, ButtonStateStyle? otherwise)
            {
                if (!value.TryGetProperty(name, out var state))
                {
                    return otherwise ?? throw Fail(at + "." + name, "is missing");
                }
                Expect(state, at + "." + name, "tint", "scale");
                return new ButtonStateStyle(PaletteColor(Field(state, at + "." + name, "tint"), at + "." + name + ".tint"),
                    state.TryGetProperty("scale", out var scale) ? Number(scale, at + "." + name + ".scale", 0.5f, 1.5f) : 1f);
            }
            return (State("normal", fallback?.Normal), State("hover", fallback?.Hover), State("pressed", fallback?.Pressed),
                State("disabled", fallback?.Disabled),
                value.TryGetProperty("tween", out var tween) ? Number(tween, at + ".tween", 0f, 2f) : fallback?.Tween ?? 0f);
        }

        /// <summary>
        /// Yields each entry with its path for error messages, such as "panels.card". A missing
        /// section counts as empty. Being an iterator, it runs its checks only once the caller's
        /// loop starts.
        /// </summary>
        private IEnumerable<(string Name, JsonElement Value, string At)> Section(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var section))
            {
                yield break;
            }
            if (section.ValueKind != JsonValueKind.Object)
            {
                throw Fail(name, "must be an object of named entries");
            }
            foreach (var entry in section.EnumerateObject())
            {
                yield return (entry.Name, entry.Value, name + "." + entry.Name);
            }
        }

        /// <summary>
        /// Rejects unknown fields so that a misspelt optional one is reported rather than silently
        /// ignored: "glos" in panel "card" fails at "panels.card.glos".
        /// </summary>
        private void Expect(JsonElement value, string at, params string[] fields)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw Fail(at, "must be an object");
            }
            foreach (var field in value.EnumerateObject())
            {
                if (!fields.Contains(field.Name))
                {
                    throw Fail(at + "." + field.Name, "is not a known field (" + string.Join(", ", fields) + ")");
                }
            }
        }

        private JsonElement Field(JsonElement value, string at, string name) =>
            value.TryGetProperty(name, out var field) ? field : throw Fail(at + "." + name, "is missing");

        private Color PaletteColor(JsonElement value, string at)
        {
            var name = String(value, at);
            return palette.TryGetValue(name, out var color) ? color : throw Fail(at, $"names no palette colour '{name}'");
        }

        private string String(JsonElement value, string at) =>
            value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Fail(at, "must be a string");

        private bool Bool(JsonElement value, string at) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(at, "must be true or false"),
        };

        /// <summary>
        /// Both bounds are inclusive. The kind is tested first because TryGetSingle throws on
        /// anything but a number.
        /// </summary>
        private float Number(JsonElement value, string at, float min, float max) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var n) && float.IsFinite(n) && n >= min && n <= max
                ? n
                : throw Fail(at, $"must be a number from {min} to {max}");

        private Vector2 Vector(JsonElement value, string at)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
            {
                throw Fail(at, "must be [x, y]");
            }
            // These limits also bound the sprite size. Offset 64 and blur 32 give a margin of 129;
            // with the largest radius, 128, the edge is 258 and the texture 520 pixels square.
            return new Vector2(Number(value[0], at + "[0]", -64f, 64f), Number(value[1], at + "[1]", -64f, 64f));
        }

        /// <summary>
        /// Returns the exception so that callers can write "throw Fail(...)" inside conditional and
        /// switch expressions.
        /// </summary>
        private ThemeException Fail(string at, string problem) => new(file, at, problem);
    }
}
