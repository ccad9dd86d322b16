/*
 * Opens, scrolls, picks from and closes a dropdown through simulated input. Make builds a scene
 * with a caption and seven options, and the test that receives the scene has to dispose it. Tests
 * click the dropdown first and then find items by a path made of the option's index and text.
 * After a choice or a click outside, they step the engine before they check the result.
 */
using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class DropdownTests
{
    private static (UiScene Scene, Dropdown Dropdown) Make()
    {
        var scene = new UiScene();
        var rect = scene.Panel("Dropdown", 100, 500, 300, 40, components: typeof(Dropdown));
        var caption = scene.Create("Caption", rect, typeof(UiText));
        caption.StretchToParent();
        var dropdown = rect.GetComponent<Dropdown>()!;
        dropdown.CaptionText = caption.GetComponent<UiText>();
        dropdown.AddOptions(["Easy", "Normal", "Hard", "<b>Expert</b>", "Five", "Six", "Seven"]);
        return (scene, dropdown);
    }

    [Fact]
    public void ClickingAnOptionInTheOpenListSelectsItAndCloses()
    {
        var (scene, dropdown) = Make();
        using var _ = scene;
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        // The first option is shown without any choice being made, and the listener must not hear
        // of it: the list of changes later holds just the 2.
        Assert.Equal("Easy", dropdown.CaptionText!.Value);

        scene.Driver.Click(dropdown.GameObject);
        Assert.True(dropdown.IsExpanded);
        scene.Driver.Click("Canvas/Dropdown List/Content/Item 2: Hard");
        scene.Engine.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], changes);
        Assert.Equal("Hard", dropdown.CaptionText.Value);
    }

    [Fact]
    public void TheOpenListScrollsAndIsDrawnAboveEverything()
    {
        var (scene, dropdown) = Make();
        using var _ = scene;
        // This panel is created after the dropdown and covers heights 0 to 480, while the open
        // list hangs from 500 down to 300. The click on an item below gets through only if the
        // list lies on top.
        scene.Panel("Later", 0, 0, 1280, 480);
        scene.Driver.Click(dropdown.GameObject);
        var list = scene.Driver.Find("Canvas/Dropdown List");
        var listRect = (RectTransform)list.Transform;
        Assert.Equal(200, listRect.SizeDelta.Y);
        // The list's top is the dropdown's bottom edge.
        Assert.Equal(500, UiScene.WorldRect(listRect).Y + UiScene.WorldRect(listRect).Height, 0.01f);

        var last = scene.Driver.Find("Canvas/Dropdown List/Content/Item 6: Seven");
        // Negative y is upward on the screen, so the drag pulls the content up and brings the last
        // item into reach.
        scene.Driver.Drag(list, new Vector2(0, -200));
        scene.Driver.Click(last);
        scene.Engine.Step();
        Assert.Equal(6, dropdown.Value);
    }

    [Fact]
    public void AClickOutsideClosesWithoutAChoiceAndOptionTextsAreNotMarkup()
    {
        var (scene, dropdown) = Make();
        using var _ = scene;
        scene.Driver.Click(dropdown.GameObject);
        scene.Driver.Tap(new Vector2(1200, 700));
        scene.Engine.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);

        dropdown.Value = 3;
        // The caption is parsed as rich text here, and the tags must come out as plain characters
        // instead of making the word bold.
        Assert.Equal("<b>Expert</b>", Zorvan.Engine.Text.RichText.Parse(dropdown.CaptionText!.Value).PlainText);
        // An index past the end is clamped to the last option, 6 of 0 to 6.
        dropdown.SetValueWithoutNotify(99);
        Assert.Equal(6, dropdown.Value);
    }

    [Fact]
    public void OptionPicturesShowInTheListAndTheCaption()
    {
        var (scene, dropdown) = Make();
        using var _ = scene;
        var picture = Zorvan.Engine.Rendering.Sprite.FromTexture(new Zorvan.Engine.Rendering.Texture(8, 8), "flag");
        var captionImage = scene.Create("CaptionImage", (RectTransform)dropdown.Transform, typeof(Image)).GetComponent<Image>()!;
        dropdown.CaptionImage = captionImage;
        dropdown.ClearOptions();
        dropdown.AddOptions([new DropdownOption("Plain"), new DropdownOption("Flagged", picture)]);
        // Option 0 has no picture, so the caption's image is switched off until a flagged option
        // is chosen.
        Assert.False(captionImage.Enabled);

        scene.Driver.Click(dropdown.GameObject);
        var item = scene.Driver.Find("Canvas/Dropdown List/Content/Item 1: Flagged");
        Assert.Same(picture, item.Transform.Find("Image")!.GetComponent<Image>()!.Sprite);
        scene.Driver.Click(item);
        Assert.Same(picture, captionImage.Sprite);
        Assert.True(captionImage.Enabled);
    }
}
