using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.Templates;

public sealed class UiLayoutCheckTests
{
    [Fact]
    public async Task The_check_names_overlapping_controls_a_child_outside_its_parent_an_overflowing_text_and_an_undrawable_glyph()
    {
        using var fixture = new TemplateFixture();
        fixture.Add("Ui/Bad", """
            { "root": { "name": "Bad", "rect": { "anchor": "stretch" }, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Catcher", "components": [ { "type": "Image", "style": "accent" }, { "type": "Button" } ] },
                { "name": "A", "rect": { "anchor": "center", "size": [200, 80], "position": [-60, 0] }, "components": [ { "type": "Button", "style": "primary" } ] },
                { "name": "B", "rect": { "anchor": "center", "size": [200, 80], "position": [60, 0] }, "components": [ { "type": "Button", "style": "primary" } ] },
                { "name": "Hidden", "rect": { "anchor": "center", "size": [200, 80] }, "components": [ { "type": "CanvasGroup", "alpha": 0, "interactable": false, "blocksRaycasts": false } ],
                  "children": [ { "name": "C", "components": [ { "type": "Button", "style": "primary" } ] } ] },
                { "name": "Card", "rect": { "anchor": "topLeft", "size": [300, 200], "position": [20, -20] }, "components": [ { "type": "Image", "style": "card" } ],
                  "children": [
                    { "name": "Spill", "rect": { "anchor": "topLeft", "size": [100, 100], "position": [250, 0] }, "components": [ { "type": "Image", "style": "accent" } ] },
                    { "name": "Long", "rect": { "anchor": "bottom", "size": [120, 40] }, "components": [ { "type": "Text", "text": "A sentence far too long for this box" } ] },
                    { "name": "Cut", "rect": { "anchor": "bottom", "size": [120, 40], "position": [0, 50] }, "components": [ { "type": "Text", "text": "A sentence far too long for this box", "overflow": "Ellipsis" } ] },
                    { "name": "Glyph", "rect": { "anchor": "center", "size": [120, 40] }, "components": [ { "type": "Text", "text": "\uE000" } ] }
                  ] },
                { "name": "Off", "rect": { "anchor": "right", "size": [100, 100], "position": [80, 0] }, "components": [ { "type": "Image", "style": "accent" } ] }
              ] } }
            """);
        var screen = await fixture.Catalog.InstantiateAsync("Ui/Bad");
        fixture.Engine.Step();
        fixture.Ui.UpdateLayout(fixture.Ui.ScreenSize);

        var problems = UiLayoutCheck.Check(fixture.Ui, (RectTransform)screen!.Transform);

        Assert.Collection(problems.Order(StringComparer.Ordinal),
            p => Assert.StartsWith("'Bad/A' and 'Bad/B' are interactive and overlap", p),
            p => Assert.StartsWith("'Bad/Card/Glyph' has characters no font can draw: U+E000", p),
            p => Assert.StartsWith("'Bad/Card/Long' text \"A sentence far too long for this box\" overflows its 120x40 box", p),
            p => Assert.StartsWith("'Bad/Card/Spill'", p),
            p => Assert.StartsWith("'Bad/Off'", p));
        Assert.Contains("outside its parent", problems.Single(p => p.StartsWith("'Bad/Card/Spill'", StringComparison.Ordinal)));
        Assert.Contains("outside its parent", problems.Single(p => p.StartsWith("'Bad/Off'", StringComparison.Ordinal)));
    }
}
