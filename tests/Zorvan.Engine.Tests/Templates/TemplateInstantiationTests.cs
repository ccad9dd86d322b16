/*
 * Instantiates valid templates through the catalogue and inspects the objects that come out. The
 * tests follow a template from JSON file to live tree: components get their properties, references
 * are bound by path, theme styles are applied, nested templates are placed, and then the objects
 * wake. UI cases go on to check rectangles after a layout pass, and the 3D cases check transforms,
 * meshes and lights. Every test works on a fresh fixture holding the engine, theme and temporary
 * files.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.Templates;

public sealed class TemplateInstantiationTests : IDisposable
{
    /// <summary>
    /// Paths such as "Panel/Buttons/Ok" start below the object that carries the component, here the
    /// root. "Cancel" is inactive on purpose: it must still be bound as a tab, yet take no room in
    /// the button row.
    /// </summary>
    private const string Popup = """
        {
          "root": {
            "name": "Popup",
            "rect": { "anchor": "stretch" },
            "components": [ { "type": "Canvas", "sortingOrder": 5 },
                            { "type": "ProbePanel", "title": "hello", "ok": "Panel/Buttons/Ok", "heading": "Panel/Heading",
                              "tabs": ["Panel/Buttons/Ok", "Panel/Buttons/Cancel"] } ],
            "children": [
              { "name": "Panel", "rect": { "anchor": "center", "size": [600, 400] },
                "components": [ { "type": "Image", "style": "card" } ],
                "children": [
                  { "name": "Heading", "rect": { "anchor": "stretchTop", "size": [-40, 60], "position": [0, -20] },
                    "components": [ { "type": "Text", "text": "Title", "style": "title" } ] },
                  { "name": "Buttons", "rect": { "anchor": "stretchBottom", "size": [0, 100] },
                    "components": [ { "type": "HorizontalLayoutGroup", "spacing": 20, "padding": [30, 20, 30, 20],
                                      "controlChildWidth": true, "controlChildHeight": true, "forceExpandWidth": true, "forceExpandHeight": true } ],
                    "children": [
                      { "name": "Ok", "components": [ { "type": "Button", "style": "primary" } ] },
                      { "name": "Cancel", "active": false, "components": [ { "type": "Button", "style": "primary" } ] }
                    ] }
                ] }
            ]
          }
        }
        """;

    private readonly TemplateFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The two rows differ only in the order of the fields. With "value" first, the number arrives
    /// before there is a fill to resize, and the result must be the same.
    /// </summary>
    [Theory]
    [InlineData("\"value\": 0.6, \"fill\": \"Fill\"")]
    [InlineData("\"fill\": \"Fill\", \"value\": 0.6")]
    public async Task A_slider_shows_the_value_its_template_gives_before_it_ever_changes(string members)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as they are.
        fixture.Add("Ui/Slider", $$"""
            { "root": { "name": "Slider", "rect": { "anchor": "center", "size": [500, 24] },
                        "components": [ { "type": "Slider", "min": 0, "max": 1, {{members}} } ],
                        "children": [ { "name": "Fill" } ] } }
            """);

        var slider = await fixture.Catalog.InstantiateAsync("Ui/Slider");

        // The fill's right anchor is the value's share of the range: (0.6 - 0) / (1 - 0) = 0.6, at
        // full height.
        Assert.Equal(new Vector2(0.6f, 1f), ((RectTransform)slider!.Transform.Find("Fill")!).AnchorMax);
    }

    [Fact]
    public async Task A_label_takes_its_outline_from_the_template_and_a_theme_colour_by_name()
    {
        fixture.Add("Ui/Label", """
            { "root": { "name": "Label", "rect": { "anchor": "center", "size": [200, 40] },
                        "components": [ { "type": "Text", "text": "Ploy", "outlineWidth": 2.5, "outlineColor": "ink" } ] } }
            """);
        // Identical in kind to the label above except for an outline width of 99, which must be
        // refused rather than accepted or trimmed.
        fixture.Add("Ui/Wide", """
            { "root": { "name": "Wide", "components": [ { "type": "Text", "outlineWidth": 99 } ] } }
            """);

        var label = (await fixture.Catalog.InstantiateAsync("Ui/Label"))!.GetComponent<UiText>()!;

        Assert.Equal(2.5f, label.OutlineWidth);
        // The template gives the palette name "ink", so the expected colour is looked up in the
        // installed theme instead of being repeated here.
        Assert.Equal(UiTheme.Of(label.Host).Color("ink"), label.OutlineColor);
        await Assert.ThrowsAnyAsync<Exception>(() => fixture.Catalog.InstantiateAsync("Ui/Wide"));
    }

    [Fact]
    public async Task A_template_file_is_instantiated_through_the_catalogue_with_its_references_bound_before_it_wakes()
    {
        fixture.Add("Ui/Popup", Popup);

        var popup = await fixture.Catalog.InstantiateAsync("Ui/Popup");

        Assert.NotNull(popup);
        Assert.True(popup.ActiveInHierarchy);
        var probe = popup.GetComponent<ProbePanel>()!;
        // Read from the value stored during Awake, which proves the order of binding and waking;
        // checking Ok now would only show that it was bound at some time.
        Assert.True(probe.OkBoundAtAwake);
        Assert.Equal("hello", probe.Title);
        Assert.Equal("Ok", probe.Ok!.GameObject.Name);
        Assert.Equal("Title", probe.Heading!.Value);
        // The tabs keep the order of the template's list.
        Assert.Equal(["Ok", "Cancel"], probe.Tabs.Select(b => b.GameObject.Name));
        Assert.False(probe.Tabs[1].GameObject.ActiveSelf);
        Assert.Equal(5, popup.GetComponent<Canvas>()!.SortingOrder);

        // The theme's look: a sliced panel sprite, the text style's size and colour, the button's style.
        var panel = popup.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, panel.Type);
        // The panel must use the theme's own sprite object, not an equal copy made for this image.
        Assert.Same(UiTheme.Of(fixture.Engine.Host).Panel("card").Sprite, panel.Sprite);
        Assert.Equal(40, probe.Heading.FontSize);
        Assert.Equal(UiTheme.Of(fixture.Engine.Host).Color("ink"), probe.Heading.Color);
        Assert.Equal("primary", probe.Ok.GetComponent<ThemedButton>()!.Style!.Name);

        // Laid out by rules: the heading spans the panel less 40, 20 below its top; the row's padding and spacing.
        fixture.Ui.UpdateLayout(fixture.Ui.ScreenSize);
        var heading = (RectTransform)probe.Heading.Transform;
        // A size of -40 on a stretched axis means 40 less than the parent: 600 - 40 = 560. The
        // height does not stretch and stays 60.
        Assert.Equal(560, heading.Rect.Width, 0.01f);
        Assert.Equal(60, heading.Rect.Height, 0.01f);
        var ok = (RectTransform)probe.Ok.Transform;
        // The row is as wide as the panel, 600, less 30 of padding on each side. "Ok" gets all 540
        // because the inactive "Cancel" is skipped; counting it would leave (540 - 20) / 2 = 260.
        Assert.Equal(600 - 60, ok.Rect.Width, 0.01f);
        // The row's height of 100 less 20 of padding above and below.
        Assert.Equal(60, ok.Rect.Height, 0.01f);
    }

    [Fact]
    public async Task Each_instance_is_its_own_tree_and_a_nested_template_binds_its_own_references()
    {
        // These paths are relative to the card's own root, so they hold wherever the card is
        // placed.
        fixture.Add("Ui/Card", """
            { "root": { "name": "Card", "rect": { "anchor": "center", "size": [300, 200] },
                        "components": [ { "type": "ProbePanel", "ok": "Ok", "heading": "Heading" } ],
                        "children": [ { "name": "Ok", "components": [ { "type": "Button" }, { "type": "Image", "style": "card" } ] },
                                      { "name": "Heading", "components": [ { "type": "Text", "text": "inner" } ] } ] } }
            """);
        // The outer panel reaches into both placed cards, using the names given here, "Left" and
        // "Right", as path steps in place of "Card". "Left" also brings its own rect, while
        // "Right" has none.
        fixture.Add("Ui/Screen", """
            { "root": { "name": "Screen", "rect": { "anchor": "stretch" },
                        "components": [ { "type": "ProbePanel", "ok": "Left/Ok", "heading": "Right/Heading" } ],
                        "children": [ { "name": "Left", "template": "Ui/Card", "rect": { "anchor": "left", "size": [300, 200] } },
                                      { "name": "Right", "template": "Ui/Card" } ] } }
            """);

        var first = await fixture.Catalog.InstantiateAsync("Ui/Screen");
        var second = await fixture.Catalog.InstantiateAsync("Ui/Screen");

        var outer = first!.GetComponent<ProbePanel>()!;
        var left = first.Transform.GetChild(0);
        Assert.Equal("Left", left.GameObject.Name);
        // The outer path "Left/Ok" and the card's own path "Ok" must lead to one and the same
        // button.
        Assert.Same(left.GetChild(0).GameObject.GetComponent<Button>(), outer.Ok);
        Assert.Same(left.GetChild(0).GameObject.GetComponent<Button>(), left.GameObject.GetComponent<ProbePanel>()!.Ok);
        // "left" anchors at (0, 0.5), whereas the card's own "center" would give 0.5 on both axes,
        // so the rect at the place of use wins.
        Assert.Equal(new Vector2(0, 0.5f), ((RectTransform)left).AnchorMin);
        // Instantiating twice must not share objects: the second tree's panel points at its own
        // button.
        Assert.NotSame(outer.Ok, second!.GetComponent<ProbePanel>()!.Ok);
        // Two live instances made from the address count as two holds on it.
        Assert.Equal(2, fixture.Catalog.HoldsOn("Ui/Screen"));
    }

    [Fact]
    public async Task A_template_places_another_catalogue_object_such_as_a_model_or_a_template_made_in_code()
    {
        // This entry is a function in code instead of a JSON file, yet the stage places it by
        // address in the same way.
        fixture.Catalog.AddTemplate("Props/Lamp", () => new GameObject("Lamp", typeof(Light)));
        fixture.Add("Stages/Corner", """
            { "root": { "name": "Corner", "children": [ { "name": "LeftLamp", "template": "Props/Lamp", "position": [-2, 0, 0] } ] } }
            """);

        var corner = await fixture.Catalog.InstantiateAsync("Stages/Corner");

        var lamp = corner!.Transform.GetChild(0);
        // The name from the placing template replaces "Lamp", the name the function gave.
        Assert.Equal("LeftLamp", lamp.GameObject.Name);
        Assert.NotNull(lamp.GameObject.GetComponent<Light>());
        Assert.Equal(new Vector3(-2, 0, 0), lamp.LocalPosition);
    }

    [Fact]
    public async Task A_template_carries_3D_objects_placed_by_position_rotation_and_scale()
    {
        // With "position" and no "rect", these objects are placed in 3D. The colour "accent" is a
        // palette name, as in UI templates.
        fixture.Add("Props/Crate", """
            { "root": { "name": "Crate", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                        "components": [ { "type": "MeshRenderer", "shape": "Box", "color": "accent" } ],
                        "children": [ { "name": "Lamp", "position": [0, 1, 0], "components": [ { "type": "Light", "intensity": 2 } ] } ] } }
            """);

        var crate = await fixture.Catalog.InstantiateAsync("Props/Crate");

        Assert.Equal(new Vector3(1, 2, 3), crate!.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), crate.Transform.LocalScale);
        // The template names only a MeshRenderer with a shape, so the filter and its mesh must
        // have been supplied along with it.
        Assert.NotNull(crate.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(UiTheme.Of(fixture.Engine.Host).Color("accent"), crate.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(2, crate.Transform.GetChild(0).GameObject.GetComponent<Light>()!.Intensity);
        // Without a rect the root keeps a plain Transform, even though the same loader builds UI
        // objects.
        Assert.IsNotType<RectTransform>(crate.Transform);
    }
}
