/*
 * Checks that a widget cloned with EngineObject.Instantiate works as a widget of its own while
 * keeping the group it belongs to. One test changes the copy's text, position and listeners, then
 * uses clicks and drawn quads to show that neither widget affects the other. The other clones a
 * toggle that is already on and shows that clicking the copy turns the first one off, which needs
 * both to be in the same ToggleGroup.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class InstantiateTests
{
    [Fact]
    public void ACopiedWidgetHasItsOwnListenersQuadsAndTextTexture()
    {
        using var scene = new UiScene();
        var original = scene.Panel("Button", 100, 100, 200, 60, components: typeof(Button));
        var label = scene.Create("Label", original, typeof(UiText));
        label.StretchToParent();
        label.GetComponent<UiText>()!.Value = "Original";
        var originalClicks = 0;
        original.GetComponent<Button>()!.OnClick.AddListener(() => originalClicks++);
        scene.Layout();
        // Drawn once before cloning, so whatever the label builds for drawing already exists when
        // it is copied.
        scene.Ui.Draw(new UiDrawList());

        var copy = EngineObject.Instantiate(original.GameObject, scene.Root);
        var copyRect = (RectTransform)copy.Transform;
        // Sets the copy apart from the original, so the two clicks below land on different
        // widgets.
        copyRect.AnchoredPosition = new Vector2(500, 100);
        copy.Transform.Find("Label")!.GetComponent<UiText>()!.Value = "Copy";
        var copyClicks = 0;
        copy.GetComponent<Button>()!.OnClick.AddListener(() => copyClicks++);

        scene.Driver.Click(copy);
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        scene.Driver.Click(original.GameObject);
        Assert.Equal((1, 1), (originalClicks, copyClicks));

        var list = new UiDrawList();
        scene.Ui.Draw(list);
        var textures = list.Quads.ToArray().Where(q => q.Texture is not null).Select(q => q.Texture).Distinct().ToList();
        // The labels show different text, so two distinct textures mean neither label took over
        // the other's.
        Assert.Equal(2, textures.Count);
        Assert.Equal(2, list.Quads.ToArray().Count(q => q.Texture is null && q.Rect.Width == 200));
    }

    [Fact]
    public void ACopiedToggleJoinsItsGroup()
    {
        using var scene = new UiScene();
        var group = scene.Create("Group", components: typeof(ToggleGroup)).GetComponent<ToggleGroup>()!;
        var first = scene.Panel("First", 100, 100, 60, 60, components: typeof(Toggle)).GetComponent<Toggle>()!;
        first.Group = group;
        first.IsOn = true;
        var copy = EngineObject.Instantiate(first.GameObject, scene.Root).GetComponent<Toggle>()!;
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(300, 100);
        scene.Driver.Click(copy.GameObject);
        Assert.True(copy.IsOn);
        Assert.False(first.IsOn);
    }
}
