/*
 * Checks a UI theme from its JSON through to what a button shows. The panel and broken-theme tests
 * call UiTheme.Parse directly, with no engine: one samples pixels of the sprite drawn for a panel,
 * the other feeds in faulty JSON and reads the error. The two button tests instantiate a small
 * screen through TemplateFixture, take the live Button and Image from it and step frames by hand,
 * so an ease progresses by the step times given. Their expected colours are looked up by name in
 * the host's theme.
 */
using System.Text;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.Templates;

public sealed class ThemeTests
{
    [Fact]
    public void A_panel_is_drawn_as_a_rounded_shaded_nine_slice_sprite()
    {
        var theme = UiTheme.Parse("theme.json", Encoding.UTF8.GetBytes(TemplateFixture.Theme));
        var sprite = theme.Panel("card").Sprite;
        var texture = sprite.Texture;
        var edge = sprite.Border.Left;

        // Rounded: the very corner is clear while the middle of the top edge is body; shaded: the top is lighter than the bottom.
        var middle = texture.Width / 2;
        // Width of the clear band around the body; the last assertion ties it to the sprite's
        // Outset, so both must change together.
        var margin = edge - 24 - 1;
        // This pixel is just inside the body's bounding square, where a square corner would be
        // opaque and a rounded one is not.
        Assert.True(texture.GetPixel(margin + 1, margin + 1).A < 0.5f);
        Assert.True(texture.GetPixel(middle, margin + 3).A > 0.9f);
        // Both samples share a column, so a difference in brightness can come from the vertical
        // shading and not from the rounded sides.
        var top = texture.GetPixel(middle, margin + 4);
        var bottom = texture.GetPixel(middle, texture.Height - margin - 4);
        Assert.True(top.R + top.G + top.B > bottom.R + bottom.G + bottom.B);
        // The shadow falls below the body (UI y up is pixel rows down).
        Assert.True(texture.GetPixel(middle, texture.Height - 2).A > texture.GetPixel(middle, 1).A);
        Assert.Equal(new SpriteBorder(edge, edge, edge, edge), sprite.Border);
        // The shadow margin is drawn outside the image's rectangle, so the rectangle is the panel's body.
        Assert.Equal(margin, sprite.Outset);
    }

    /// <summary>
    /// Each row pairs a theme with the path its error must carry. The first four rows also lack
    /// "buttonStates", yet expect their own path, so faults in the palette, text and panels must be
    /// reported ahead of that missing section. In the last row both "panel" and "label" name things
    /// that are not defined, and the panel has to be reported first.
    /// </summary>
    public static TheoryData<string, string> BrokenThemes => new()
    {
        { """{ "palette": { "ink": "blue" } }""", "palette.ink" },
        { """{ "palette": { "ink": "#000000" }, "text": { "body": { "size": 20, "color": "paper" } } }""", "text.body.color" },
        { """{ "palette": { "ink": "#000000" }, "panels": { "card": { "fill": "ink", "radius": "huge" } } }""", "panels.card.radius" },
        { """{ "palette": { "ink": "#000000" }, "panels": { "card": { "fill": "ink", "glow": 1 } } }""", "panels.card.glow" },
        { """{ "palette": { "ink": "#000000" } }""", "buttonStates" },
        { """{ "palette": { "ink": "#000000" }, "buttonStates": { "normal": { "tint": "ink" }, "hover": { "tint": "ink" }, "pressed": { "tint": "ink" }, "disabled": { "tint": "ink" } }, "buttons": { "go": { "panel": "none", "label": "none" } } }""", "buttons.go.panel" },
    };

    [Theory]
    [MemberData(nameof(BrokenThemes))]
    public void A_broken_theme_names_its_file_and_path(string json, string path)
    {
        var error = Assert.Throws<ThemeException>(() => UiTheme.Parse("theme.json", Encoding.UTF8.GetBytes(json)));
        Assert.Equal(path, error.Path);
        Assert.Contains("theme.json", error.Message);
    }

    [Fact]
    public async Task A_themed_button_eases_to_its_pressed_look_and_back_and_shows_disabled()
    {
        using var fixture = new TemplateFixture();
        fixture.Add("Ui/One", """
            { "root": { "name": "One", "rect": { "anchor": "stretch" }, "components": [ { "type": "Canvas" } ],
                        "children": [ { "name": "Go", "rect": { "anchor": "center", "size": [200, 80] }, "components": [ { "type": "Button", "style": "primary" } ] } ] } }
            """);
        var screen = await fixture.Catalog.InstantiateAsync("Ui/One");
        var go = screen!.Transform.GetChild(0).GameObject;
        var button = go.GetComponent<Button>()!;
        var image = go.GetComponent<Image>()!;
        var theme = UiTheme.Of(fixture.Engine.Host);
        fixture.Engine.Step();
        Assert.Equal(theme.Color("white"), image.Color);

        button.OnPointerDown(new PointerEventData(0));
        fixture.Engine.Step(0.02);
        // One 0.02 s frame must leave the scale strictly between rest (1) and pressed (0.9); a
        // jump straight to either end fails.
        Assert.InRange(go.Transform.LocalScale.X, 0.9f + 0.001f, 1f - 0.001f);
        // Ten more frames bring the time since the press to 0.22 s, by which the ease must have
        // ended.
        fixture.Engine.Steps(10, 0.02);
        Assert.Equal(0.9f, go.Transform.LocalScale.X, 0.001f);
        Assert.Equal(theme.Color("press"), image.Color);
        // The pressed look goes through Color, so Tint has to stay neutral.
        Assert.Equal(Color.White, image.Tint);

        button.OnPointerUp(new PointerEventData(0));
        // Disabled before the next frame runs, so the button leaves the pressed look for the
        // disabled one without settling at normal in between.
        button.Interactable = false;
        fixture.Engine.Steps(10, 0.02);
        Assert.Equal(1f, go.Transform.LocalScale.X, 0.001f);
        Assert.Equal(theme.Color("off"), image.Color);
    }

    [Fact]
    public async Task An_accent_colours_a_themed_button_over_its_state_tints_and_stays_through_a_press()
    {
        using var fixture = new TemplateFixture();
        fixture.Add("Ui/One", """
            { "root": { "name": "One", "rect": { "anchor": "stretch" }, "components": [ { "type": "Canvas" } ],
                        "children": [ { "name": "Go", "rect": { "anchor": "center", "size": [200, 80] }, "components": [ { "type": "Button", "style": "primary" } ] } ] } }
            """);
        var screen = await fixture.Catalog.InstantiateAsync("Ui/One");
        var go = screen!.Transform.GetChild(0).GameObject;
        var button = go.GetComponent<Button>()!;
        var image = go.GetComponent<Image>()!;
        var theme = UiTheme.Of(fixture.Engine.Host);
        var gold = new Color(1f, 0.8f, 0.2f);
        fixture.Engine.Step();

        go.GetComponent<ThemedButton>()!.Accent = gold;
        // No frame is stepped after setting Accent, so the setter itself must update the colour.
        // The accent multiplies the state's colour per channel: gold keeps red, and scales green
        // by 0.8 and blue by 0.2.
        Assert.Equal(theme.Color("white") * gold, image.Color);
        button.OnPointerDown(new PointerEventData(0));
        fixture.Engine.Steps(10, 0.02);
        Assert.Equal(theme.Color("press") * gold, image.Color);
        button.OnPointerUp(new PointerEventData(0));
        fixture.Engine.Steps(10, 0.02);
        Assert.Equal(theme.Color("white") * gold, image.Color);

        // White multiplies by 1, so it removes the accent, again without a frame.
        go.GetComponent<ThemedButton>()!.Accent = Color.White;
        Assert.Equal(theme.Color("white"), image.Color);
    }
}
