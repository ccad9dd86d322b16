/*
 * Feeds faulty UI and object templates to the content catalogue and checks what the resulting
 * error says. Each template is written to a real file by the fixture and then instantiated by its
 * address; the exception must name that file, the path of the offending object or field, and the
 * reason. The table supplies single-file faults, while separate tests cover a cycle across two
 * files and a style used with no theme installed. A failed instantiation must also leave the
 * active scene's root count as it was.
 */
using Zorvan.Engine.Templates;

namespace Zorvan.Engine.Tests.Templates;

public sealed class TemplateErrorTests
{
    /// <summary>
    /// Spliced into the three ProbePanel cases as the root's children: "Ok" has a Button and
    /// "Heading" has a Text. One case leaves out the required "ok", one asks for "Panel/Ok"
    /// although no "Panel" exists, and one points "ok" at "Heading", which exists but has no
    /// Button.
    /// </summary>
    private const string Children = """[ { "name": "Ok", "components": [ { "type": "Button" } ] }, { "name": "Heading", "components": [ { "type": "Text" } ] } ]""";

    /// <summary>A broken template, where the error must point, and a word its message must carry.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "Sparkle" } ] } }""", "Screen.components[0].type", "unknown component type 'Sparkle'" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "Text", "colour": "ink" } ] } }""", "Screen.components[0] (Text).colour", "is not a property of Text" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "ProbePanel", "heading": "Heading" } ], "children": {{Children}} } }""", "Screen.components[0] (ProbePanel).ok", "required reference" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "ProbePanel", "ok": "Panel/Ok", "heading": "Heading" } ], "children": {{Children}} } }""", "Screen.components[0] (ProbePanel).ok", "'Panel/Ok', which is not in the template" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "ProbePanel", "ok": "Heading", "heading": "Heading" } ], "children": {{Children}} } }""", "Screen.components[0] (ProbePanel).ok", "has no Button" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "Box", "rect": { "anchor": "center", "size": "big" } } ] } }""", "Screen/Box.rect.size", "array of 2 numbers" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "Box", "rect": { "anchor": "middle", "size": [1, 1] } } ] } }""", "Screen/Box.rect.anchor", "no anchor preset" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "Box", "rect": { "anchor": "center" } } ] } }""", "Screen/Box.rect", "needs a \"size\"" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "Text", "style": "huge" } ] } }""", "Screen.components[0] (Text).style", "no text style 'huge'" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "Image", "color": "#FF0000" } ] } }""", "Screen.components[0] (Image).color", "no palette colour '#FF0000'" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "Text", "fontSize": -3 } ] } }""", "Screen.components[0] (Text).fontSize", "must be from 4" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "childs": [] } }""", "Screen.childs", "not a field of a template object" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "Loop", "template": "Ui/Screen" } ] } }""", "Screen/Loop.template", "cycle: Ui/Screen -> Ui/Screen" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "Gone", "template": "Ui/Nowhere" } ] } }""", "Screen/Gone.template", "not a template or model of the catalogue" },
        { $$"""{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "Cube", "position": [0, 0, 0] } ] } }""", "Screen/Cube.position", "belongs to 3D objects" },
        { $$"""{ "root": { "rect": { } """, "line", "not valid JSON" },
        { $$"""{ "rooot": {} }""", "rooot", "not a field of a template" },
    };

    /// <summary>
    /// Every row is stored under Ui/Screen. That is why the "Loop" row, which nests Ui/Screen,
    /// refers to itself and gives the cycle Ui/Screen -&gt; Ui/Screen, while Ui/Nowhere is never
    /// added and so cannot be found.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_template_fails_with_one_error_naming_its_file_and_path_and_leaves_nothing_behind(string json, string path, string words)
    {
        using var fixture = new TemplateFixture();
        var file = fixture.Add("Ui/Screen", json);
        // Has to be read before instantiating; an object left at the scene root by a half-built
        // template would raise the later count.
        var before = fixture.Engine.Host.Scenes.ActiveScene.RootCount;

        // ThrowsAsync demands exactly TemplateException, so a raw JSON or lookup exception
        // escaping from the catalogue fails the test.
        var error = await Assert.ThrowsAsync<TemplateException>(() => fixture.Catalog.InstantiateAsync("Ui/Screen"));

        Assert.Equal(file, error.File);
        // Compared as a prefix, so a row may give just the start of the path. The truncated JSON
        // row has no object to name and expects a path beginning with "line".
        Assert.StartsWith(path, error.Path);
        Assert.Contains(words, error.Message);
        // The file is checked in the message as well as in the property, so that a log showing
        // only the message still tells which template is broken.
        Assert.Contains(file, error.Message);
        Assert.Equal(before, fixture.Engine.Host.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public async Task A_cycle_through_two_templates_is_named_with_both()
    {
        using var fixture = new TemplateFixture();
        fixture.Add("Ui/A", """{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "B", "template": "Ui/B" } ] } }""");
        // This file closes the circle by placing Ui/A again. The error is therefore expected to
        // name this file, although Ui/A was the one asked for.
        var fileB = fixture.Add("Ui/B", """{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "children": [ { "name": "A", "template": "Ui/A" } ] } }""");

        var error = await Assert.ThrowsAsync<TemplateException>(() => fixture.Catalog.InstantiateAsync("Ui/A"));

        Assert.Equal(fileB, error.File);
        // The chain starts at the requested template and ends where it repeats, so both templates
        // appear in order.
        Assert.Contains("Ui/A -> Ui/B -> Ui/A", error.Message);
    }

    [Fact]
    public async Task Styles_without_an_installed_theme_are_refused_by_name()
    {
        // The same "card" style resolves when the fixture installs its theme, so the missing theme
        // is the only fault here.
        using var fixture = new TemplateFixture(withTheme: false);
        fixture.Add("Ui/Screen", """{ "root": { "name": "Screen", "rect": { "anchor": "stretch" }, "components": [ { "type": "Image", "style": "card" } ] } }""");

        var error = await Assert.ThrowsAsync<TemplateException>(() => fixture.Catalog.InstantiateAsync("Ui/Screen"));

        Assert.Contains("no UI theme is installed", error.Message);
    }
}
