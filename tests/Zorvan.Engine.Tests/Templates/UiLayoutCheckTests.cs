/*
 * Runs UiLayoutCheck over small screens written as JSON and compares the problems it returns, as
 * text, with the faults planted in them. Both tests follow the same path: add the template,
 * instantiate it, step one frame, update the layout for the screen size, then check, since the
 * check works on rectangles that must have been laid out. The screens also hold elements that look
 * suspicious but are acceptable, so the tests guard against false alarms as much as missed faults.
 */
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

        // Collection needs exactly five problems, so Catcher, Cut and the button C inside the
        // invisible, non-interactive group must stay unreported. Ordinal sorting makes the result
        // independent of the order in which the check walks the tree.
        Assert.Collection(problems.Order(StringComparer.Ordinal),
            p => Assert.StartsWith("'Bad/A' and 'Bad/B' are interactive and overlap", p),
            p => Assert.StartsWith("'Bad/Card/Glyph' has characters no font can draw: U+E000", p),
            p => Assert.StartsWith("'Bad/Card/Long' text \"A sentence far too long for this box\" overflows its 120x40 box", p),
            p => Assert.StartsWith("'Bad/Card/Spill'", p),
            p => Assert.StartsWith("'Bad/Off'", p));
        // The prefixes above prove just the path for these two, so the reason is checked here;
        // Single also fails if an element is reported twice.
        Assert.Contains("outside its parent", problems.Single(p => p.StartsWith("'Bad/Card/Spill'", StringComparison.Ordinal)));
        Assert.Contains("outside its parent", problems.Single(p => p.StartsWith("'Bad/Off'", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_word_cut_between_lines_is_named_while_breaks_between_words_and_inside_Thai_are_not()
    {
        using var fixture = new TemplateFixture();
        // Cut is too narrow for "Leaderboard", so the word itself must be split. Spaced has room
        // for its words but not for the whole sentence, and Thai is written without spaces.
        fixture.Add("Ui/Words", """
            { "root": { "name": "Words", "rect": { "anchor": "stretch" }, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Cut", "rect": { "anchor": "topLeft", "size": [70, 200], "position": [20, -20] }, "components": [ { "type": "Text", "text": "Leaderboard popup", "overflow": "Truncate" } ] },
                { "name": "Spaced", "rect": { "anchor": "topLeft", "size": [400, 200], "position": [120, -20] }, "components": [ { "type": "Text", "text": "Leader board popup window", "fontSize": 60, "overflow": "Truncate" } ] },
                { "name": "Thai", "rect": { "anchor": "topLeft", "size": [90, 300], "position": [560, -20] }, "components": [ { "type": "Text", "text": "กระดานผู้นำของฤดูกาลนี้", "overflow": "Truncate" } ] }
              ] } }
            """);
        var screen = await fixture.Catalog.InstantiateAsync("Ui/Words");
        fixture.Engine.Step();
        fixture.Ui.UpdateLayout(fixture.Ui.ScreenSize);
        // Proves that both harmless texts really wrap; on a single line they would have no break
        // to judge and the test would pass for nothing. The type name is written in full because a
        // plain Text would resolve to the namespace Zorvan.Engine.Tests.Text here.
        Assert.True(screen!.Transform.Find("Spaced")!.GetComponent<Zorvan.Engine.UI.Text>()!.LayoutInBox(fixture.Ui, 1f).Lines.Count > 1);
        Assert.True(screen.Transform.Find("Thai")!.GetComponent<Zorvan.Engine.UI.Text>()!.LayoutInBox(fixture.Ui, 1f).Lines.Count > 1);

        var problems = UiLayoutCheck.Check(fixture.Ui, (RectTransform)screen.Transform);

        Assert.StartsWith("'Words/Cut' breaks the word \"Leaderboard\" across lines", Assert.Single(problems));
    }
}
