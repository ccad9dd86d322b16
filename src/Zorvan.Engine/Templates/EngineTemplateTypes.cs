/*
 * Fills a registry with the component names and fields a template may use. Register gives each
 * component type a schema of small delegates; they run later, when a template's value is applied
 * to a component that Add has already put on its object. Plain values go from the value reader
 * into the component, while style fields pass through Panel, TextLook or ButtonLook, which look
 * the name up in the theme of the value's host. References are bound once the template's whole
 * tree exists, so a path may name an object written further down.
 */
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Engine.Templates;

/// <summary>
/// The engine's components as templates name them. Colours are palette names of the host's theme and looks are
/// style names ("style"), so a template never writes a colour of its own.
/// </summary>
internal static class EngineTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        // A sortingOrder also turns OverrideSorting on, so a template that writes the number needs
        // no second field to make the canvas use it.
        types.Register<Canvas>("Canvas")
            .Property("sortingOrder", (c, v) => { c.SortingOrder = v.Int(); c.OverrideSorting = true; })
            .Property("referenceResolution", (c, v) => c.ReferenceResolution = v.Vector2())
            .Property("matchWidthOrHeight", (c, v) => c.MatchWidthOrHeight = v.Float(0f, 1f))
            .Property("scaleWithScreenSize", (c, v) => c.ScaleWithScreenSize = v.Bool())
            .Property("renderMode", (c, v) => c.RenderMode = v.Enum<CanvasRenderMode>())
            .Property("worldScale", (c, v) => c.WorldScale = v.Float(0.00001f, 100f))
            .Property("worldOffset", (c, v) => c.WorldOffset = v.Vector3())
            .Property("worldNearDepth", (c, v) => c.WorldNearDepth = v.Float(0f, 1000f));
        types.Register<CanvasGroup>("CanvasGroup")
            .Property("alpha", (c, v) => c.Alpha = v.Float(0f, 1f))
            .Property("interactable", (c, v) => c.Interactable = v.Bool())
            .Property("blocksRaycasts", (c, v) => c.BlocksRaycasts = v.Bool())
            .Property("ignoreParentGroups", (c, v) => c.IgnoreParentGroups = v.Bool());
        // style and fillMethod both set the image's Type, to Sliced and Filled, so the one applied
        // last decides it. fillAmount and fillFromEnd leave Type alone, so a partly filled image
        // needs fillMethod as well. style also resets the colour to white, so a color has to be
        // applied after it to last.
        types.Register<Image>("Image")
            .Property("style", (c, v) => Panel(c, v))
            .Property("color", (c, v) => c.Color = Colour(v))
            .Property("raycastTarget", (c, v) => c.RaycastTarget = v.Bool())
            .Property("fillMethod", (c, v) => { c.Type = ImageType.Filled; c.FillMethod = v.Enum<FillMethod>(); })
            .Property("fillAmount", (c, v) => c.FillAmount = v.Float(0f, 1f))
            .Property("fillFromEnd", (c, v) => c.FillFromEnd = v.Bool());
        // Labels let clicks through to the widget under them unless a template says otherwise.
        types.Register<UiText>("Text")
            .Defaults(c => c.RaycastTarget = false)
            .Property("text", (c, v) => c.Value = v.String())
            .Property("style", (c, v) => TextLook(c, v))
            .Property("fontSize", (c, v) => c.FontSize = v.Float(4f, 400f))
            .Property("bold", (c, v) => c.Bold = v.Bool())
            .Property("italic", (c, v) => c.Italic = v.Bool())
            .Property("color", (c, v) => c.Color = Colour(v))
            .Property("alignment", (c, v) => c.Alignment = v.Enum<TextAnchor>())
            .Property("wrap", (c, v) => c.Wrap = v.Bool())
            .Property("overflow", (c, v) => c.Overflow = v.Enum<TextOverflow>())
            .Property("bestFit", (c, v) => c.BestFit = v.Bool())
            .Property("minSize", (c, v) => c.MinSize = v.Float(4f, 400f))
            .Property("maxSize", (c, v) => c.MaxSize = v.Float(4f, 400f))
            .Property("lineSpacing", (c, v) => c.LineSpacing = v.Float(0.1f, 4f))
            .Property("richText", (c, v) => c.SupportRichText = v.Bool())
            .Property("outlineWidth", (c, v) => c.OutlineWidth = v.Float(0f, 16f))
            .Property("outlineColor", (c, v) => c.OutlineColor = Colour(v))
            .Property("raycastTarget", (c, v) => c.RaycastTarget = v.Bool());
        // The target reference may be left out. A style adds the Image and ThemedButton it needs,
        // so a template can describe a whole button with this one component.
        types.Register<Button>("Button")
            .Property("style", (c, v) => ButtonLook(c, v))
            .Property("interactable", (c, v) => c.Interactable = v.Bool())
            .Reference<Graphic>("target", (c, g) => c.TargetGraphic = g, required: false);
        // Despite its name, path is an ordinary string property stored as ControlPath; it is not
        // resolved to an object of the template as a reference path is.
        types.Register<OnScreenButton>("OnScreenButton")
            .Property("path", (c, v) => c.ControlPath = v.String());
        // isOn goes through the setter without notification, so building a toggle from a template
        // is not announced as a change. The group is a reference, so toggles in different branches
        // of the tree can share one ToggleGroup by writing the same path.
        types.Register<Toggle>("Toggle")
            .Property("isOn", (c, v) => c.SetIsOnWithoutNotify(v.Bool()))
            .Property("interactable", (c, v) => c.Interactable = v.Bool())
            .Reference<Graphic>("target", (c, g) => c.TargetGraphic = g, required: false)
            .Reference<Graphic>("checkmark", (c, g) => c.Checkmark = g, required: false)
            .Reference<ToggleGroup>("group", (c, g) => c.Group = g, required: false);
        types.Register<ToggleGroup>("ToggleGroup")
            .Property("allowSwitchOff", (c, v) => c.AllowSwitchOff = v.Bool());
        // The three numbers are read without bounds, so a range such as -10 to 10 can be written.
        // The starting value uses the setter without notification, as the toggle does. fill and
        // handle bind the RectTransform of the named object, not a graphic on it.
        types.Register<Slider>("Slider")
            .Property("min", (c, v) => c.MinValue = v.Float())
            .Property("max", (c, v) => c.MaxValue = v.Float())
            .Property("wholeNumbers", (c, v) => c.WholeNumbers = v.Bool())
            .Property("direction", (c, v) => c.Direction = v.Enum<SliderDirection>())
            .Property("value", (c, v) => c.SetValueWithoutNotify(v.Float()))
            .Reference<Graphic>("target", (c, g) => c.TargetGraphic = g, required: false)
            .Reference<RectTransform>("fill", (c, r) => c.FillRect = r, required: false)
            .Reference<RectTransform>("handle", (c, r) => c.HandleRect = r, required: false);
        // textComponent leaves required at its default of true, so an input field must name its
        // text; the target, placeholder and caret may be missing.
        types.Register<InputField>("InputField")
            .Property("contentType", (c, v) => c.ContentType = v.Enum<ContentType>())
            .Property("characterLimit", (c, v) => c.CharacterLimit = v.Int(0, 10_000))
            .Property("readOnly", (c, v) => c.ReadOnly = v.Bool())
            .Property("masked", (c, v) => c.Masked = v.Bool())
            .Reference<Graphic>("target", (c, g) => c.TargetGraphic = g, required: false)
            .Reference<UiText>("textComponent", (c, t) => c.TextComponent = t)
            .Reference<Graphic>("placeholder", (c, g) => c.Placeholder = g, required: false)
            .Reference<RectTransform>("caret", (c, r) => c.Caret = r, required: false);
        // options clears the list before adding, so the template's entries replace what the
        // dropdown held instead of extending it. The caption reference is required.
        types.Register<Dropdown>("Dropdown")
            .Property("itemHeight", (c, v) => c.ItemHeight = v.Float(8f, 400f))
            .Property("listMaxHeight", (c, v) => c.ListMaxHeight = v.Float(8f, 4000f))
            .Property("fontSize", (c, v) => c.FontSize = v.Float(4f, 400f))
            .Property("listColor", (c, v) => c.ListColor = Colour(v))
            .Property("itemTextColor", (c, v) => c.ItemTextColor = Colour(v))
            .Property("options", (c, v) => { c.ClearOptions(); c.AddOptions(Strings(v)); })
            .Reference<Graphic>("target", (c, g) => c.TargetGraphic = g, required: false)
            .Reference<UiText>("caption", (c, t) => c.CaptionText = t);
        // content is required because it is the part that scrolls; viewport may be left out.
        types.Register<ScrollRect>("ScrollRect")
            .Property("horizontal", (c, v) => c.Horizontal = v.Bool())
            .Property("vertical", (c, v) => c.Vertical = v.Bool())
            .Property("movementType", (c, v) => c.MovementType = v.Enum<MovementType>())
            .Property("inertia", (c, v) => c.Inertia = v.Bool())
            .Reference<RectTransform>("content", (c, r) => c.Content = r)
            .Reference<RectTransform>("viewport", (c, r) => c.Viewport = r, required: false);
        // Registered without fields of its own: naming the type is enough to add the mask.
        types.Register<RectMask>("RectMask");
        // itemHeight starts at 1 so that a row has a height to divide a scroll distance by, while
        // spacing and margin may be zero.
        types.Register<RecyclingListView>("RecyclingListView")
            .Property("itemHeight", (c, v) => c.ItemHeight = v.Float(1f, 10_000f))
            .Property("spacing", (c, v) => c.Spacing = v.Float(0f, 10_000f))
            .Property("margin", (c, v) => c.Margin = v.Int(0, 100));
        // The lower bounds keep lifetime above zero and the particle limit at one or more. Colours
        // are palette names like those of the UI, converted to vectors because the system stores
        // them that way.
        types.Register<Particles.ParticleSystem>("ParticleSystem")
            .Property("rate", (c, v) => c.RateOverTime = v.Float(0f, 10_000f))
            .Property("lifetime", (c, v) => c.StartLifetime = v.Float(0.001f, 1000f))
            .Property("speed", (c, v) => c.StartSpeed = v.Float(0f, 100_000f))
            .Property("size", (c, v) => c.StartSize = v.Float(0f, 100_000f))
            .Property("maxParticles", (c, v) => c.MaxParticles = v.Int(1, 100_000))
            .Property("startColor", (c, v) => c.StartColor = Colour(v).ToVector4())
            .Property("endColor", (c, v) => c.EndColor = Colour(v).ToVector4())
            .Property("disc", (c, v) =>
            {
                // Outward from a flat disc of this radius: the shape UI effects spread in.
                c.Shape.Kind = Particles.ParticleShapeKind.Sphere;
                // The number written for disc is the radius; the shape's kind and scale are fixed
                // here, and other settings of the shape stay as they were.
                c.Shape.Radius = v.Float(0f, 100_000f);
                // Zero on z flattens the sphere into the xy plane, while 1 on x and y keeps the
                // radius as written: for a radius of 10, the point (6, 0, 8) becomes (6, 0, 0).
                c.Shape.Scale = new System.Numerics.Vector3(1, 1, 0);
            });
        // The system reference is required and looks for a ParticleSystem on the named object;
        // when both components sit on the template's root, the path is ".".
        types.Register<ParticleGraphic>("ParticleGraphic")
            .Property("color", (c, v) => c.Color = Colour(v))
            .Property("raycastTarget", (c, v) => c.RaycastTarget = v.Bool())
            .Reference<Particles.ParticleSystem>("system", (c, r) => c.System = r);
        // Both linear groups take the same fields, so they share one helper and a field added
        // there reaches the two of them.
        LinearGroup<HorizontalLayoutGroup>(types, "HorizontalLayoutGroup");
        LinearGroup<VerticalLayoutGroup>(types, "VerticalLayoutGroup");
        // spacing is a pair here, one number for each axis, whereas the linear groups take a
        // single number under the same name.
        types.Register<GridLayoutGroup>("GridLayoutGroup")
            .Property("cellSize", (c, v) => c.CellSize = v.Vector2())
            .Property("spacing", (c, v) => c.Spacing = v.Vector2())
            .Property("columns", (c, v) => c.FixedColumnCount = v.Int(0, 1000))
            .Property("padding", (c, v) => c.Padding = Padding(v))
            .Property("childAlignment", (c, v) => c.ChildAlignment = v.Enum<TextAnchor>());
        types.Register<LayoutElement>("LayoutElement")
            .Property("ignoreLayout", (c, v) => c.IgnoreLayout = v.Bool())
            .Property("preferredWidth", (c, v) => c.PreferredWidth = v.Float(0f, 100_000f))
            .Property("preferredHeight", (c, v) => c.PreferredHeight = v.Float(0f, 100_000f));
        // horizontal and vertical name a FitMode here; the same field names on ScrollRect are
        // booleans.
        types.Register<ContentSizeFitter>("ContentSizeFitter")
            .Property("horizontal", (c, v) => c.HorizontalFit = v.Enum<FitMode>())
            .Property("vertical", (c, v) => c.VerticalFit = v.Enum<FitMode>());
        // fieldOfView stops short of 180 degrees, where the tangent of the half angle has no
        // finite value, and near stays above zero because a perspective projection divides by
        // depth. near and far are bounded separately and are not compared with each other.
        types.Register<Camera>("Camera")
            .Property("projection", (c, v) => c.Projection = v.Enum<Projection>())
            .Property("fieldOfView", (c, v) => c.FieldOfView = v.Float(1f, 179f))
            .Property("orthographicSize", (c, v) => c.OrthographicSize = v.Float(0.001f, 100_000f))
            .Property("near", (c, v) => c.NearClip = v.Float(0.0001f, 100_000f))
            .Property("far", (c, v) => c.FarClip = v.Float(0.001f, 1_000_000f))
            .Property("background", (c, v) => c.BackgroundColor = Colour(v))
            .Property("clear", (c, v) => c.ClearMode = v.Enum<ClearMode>())
            .Property("depth", (c, v) => c.Depth = v.Float());
        // The colour goes through Colour, so a light takes a palette name and not the "#RRGGBB"
        // form that MeshRenderer accepts.
        types.Register<Light>("Light")
            .Property("kind", (c, v) => c.Kind = v.Enum<LightKind>())
            .Property("color", (c, v) => c.Color = Colour(v))
            .Property("intensity", (c, v) => c.Intensity = v.Float(0f, 1000f))
            .Property("range", (c, v) => c.Range = v.Float(0f, 100_000f));
        // color and lit each build a new Material and carry the other's current value over, so
        // their order does not matter: red then unlit, or unlit then red, both end as red and
        // unlit. With no material yet, the missing half is lit or white.
        types.Register<MeshRenderer>("MeshRenderer")
            .Property("shape", (c, v) =>
            {
                // The mesh lives on a MeshFilter, which is added on demand; an existing one is
                // reused, so applying shape again replaces the mesh.
                var filter = c.GetComponent<MeshFilter>() ?? c.AddComponent<MeshFilter>();
                filter.Mesh = RenderWorld.Of(c.Host).PrimitiveMesh(v.Enum<PrimitiveShape>());
            })
            .Property("color", (c, v) => c.Material = new Material(SceneColour(v), c.Material?.Lit ?? true, c.Name))
            .Property("lit", (c, v) => c.Material = new Material(c.Material?.Color ?? Color.White, v.Bool(), c.Name));
    }

    /// <summary>
    /// Returns nothing, so a field meant for just one of the groups cannot be chained onto the
    /// call.
    /// </summary>
    private static void LinearGroup<T>(TemplateComponentTypes types, string name) where T : LinearLayoutGroup, new() =>
        types.Register<T>(name)
            .Property("spacing", (c, v) => c.Spacing = v.Float())
            .Property("padding", (c, v) => c.Padding = Padding(v))
            .Property("childAlignment", (c, v) => c.ChildAlignment = v.Enum<TextAnchor>())
            .Property("controlChildWidth", (c, v) => c.ControlChildWidth = v.Bool())
            .Property("controlChildHeight", (c, v) => c.ControlChildHeight = v.Bool())
            .Property("forceExpandWidth", (c, v) => c.ChildForceExpandWidth = v.Bool())
            .Property("forceExpandHeight", (c, v) => c.ChildForceExpandHeight = v.Bool());

    private static List<string> Strings(TemplateValue value)
    {
        // Checked first because EnumerateArray throws its own exception on anything but an array;
        // Fail reports the problem through the template value instead. An empty array passes and
        // gives an empty list.
        if (value.Element.ValueKind != System.Text.Json.JsonValueKind.Array)
        {
            throw value.Fail("must be an array of strings");
        }
        var strings = new List<string>();
        var i = 0;
        foreach (var item in value.Element.EnumerateArray())
        {
            // Each item is wrapped under its index, counted from zero, so an error in the third
            // string is reported against "[2]".
            strings.Add(value.Field($"[{i++}]", item).String());
        }
        return strings;
    }

    /// <summary>[left, top, right, bottom], as in a rect's padding.</summary>
    private static RectOffset Padding(TemplateValue value)
    {
        var n = value.Numbers(4);
        // The template's order differs from the constructor's, so the middle two swap: [1, 2, 3,
        // 4] means left 1, top 2, right 3, bottom 4 and is passed as 1, 3, 2, 4.
        return new RectOffset(n[0], n[2], n[1], n[3]);
    }

    /// <summary>A theme colour by name: screens take only the palette's colours.</summary>
    private static Color Colour(TemplateValue value) => UiTheme.Of(value.Host).Color(value.String());

    /// <summary>A theme colour by name, or one written "#RRGGBB": scenery takes colours the palette has no name for.</summary>
    private static Color SceneColour(TemplateValue value) =>
        value.String().StartsWith('#') ? value.Color() : Colour(value);

    private static void Panel(Image image, TemplateValue value)
    {
        var style = UiTheme.Of(value.Host).Panel(value.String());
        image.Sprite = style.Sprite;
        image.Type = ImageType.Sliced;
        // White is the neutral tint, so the sprite shows its own colours whatever colour the image
        // had before.
        image.Color = Color.White;
    }

    /// <summary>
    /// Copies size, weight and colour and leaves the other text settings alone. Order counts: with
    /// a style of size 20, a fontSize of 24 applied afterwards gives 24, but applied before it is
    /// overwritten with 20.
    /// </summary>
    private static void TextLook(UiText text, TemplateValue value)
    {
        var style = UiTheme.Of(value.Host).Text(value.String());
        text.FontSize = style.Size;
        text.Bold = style.Bold;
        text.Color = style.Color;
    }

    private static void ButtonLook(Button button, TemplateValue value)
    {
        var style = UiTheme.Of(value.Host).Button(value.String());
        // The image is ensured before ThemedButton is added and given its style, so both steps
        // find a graphic on the button. An image that is already there is kept.
        if (button.GetComponent<Image>() is null)
        {
            button.AddComponent<Image>();
        }
        // Reusing the component means a second style replaces the first instead of leaving two of
        // them on one button.
        var themed = button.GetComponent<ThemedButton>() ?? button.AddComponent<ThemedButton>();
        // Unlike Panel and TextLook, this hands over the whole style object and copies no colours
        // itself; applying it is left to ThemedButton.
        themed.Style = style;
    }
}
