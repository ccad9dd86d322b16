/*
 * Lays out, draws and taps real text widgets on a test scene and checks what the user would see or
 * trigger. LinkText builds a text box at a known place and draws it once, so the link tests can
 * turn boxes from the text's layout into screen points for the scene's driver. The other tests
 * look at the quads and cached textures a draw leaves behind. Layout has to run before Draw,
 * because the draw works from the rectangles it set.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class TextWidgetTests
{
    /// <summary>
    /// Zero anchors and pivot put the lower left corner at (100, 400), so the box spans x 100 to
    /// 320 and y 400 to 600, measured upwards. The draw is done here because the callers read the
    /// text's Layout straight afterwards.
    /// </summary>
    private static (UiText Text, TextLinkHandler Links) LinkText(UiScene scene, string markup)
    {
        var rect = scene.Create("Message", components: [typeof(UiText), typeof(TextLinkHandler)]);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(220, 200);
        rect.AnchoredPosition = new Vector2(100, 400);
        var text = rect.GetComponent<UiText>()!;
        text.Value = markup;
        text.FontSize = 20;
        scene.Layout();
        scene.Ui.Draw(new UiDrawList());
        return (text, rect.GetComponent<TextLinkHandler>()!);
    }

    [Fact]
    public void ATapOnTheWrappedPartOfALinkReportsItsId()
    {
        using var scene = new UiScene();
        var (text, links) = LinkText(scene, "Join <link=room:7>the very long room name here</link> now");
        var tapped = new List<string>();
        links.OnLinkClicked.AddListener(tapped.Add);
        var regions = text.Layout!.Links;
        // Two different Y values prove that the link wrapped. Without that, the last region could
        // lie on the first line and the tap below would show nothing about wrapping.
        Assert.True(regions.Select(r => r.Box.Y).Distinct().Count() >= 2);

        // The box's top left is at (100, 720 - 600) on the screen; layout pixels equal screen pixels at scale 1.
        var last = regions[^1].Box;
        scene.Driver.Tap(new Vector2(100 + last.X + last.Width / 2, 120 + last.Y + last.Height / 2));
        Assert.Equal(["room:7"], tapped);

        var firstLine = text.Layout.Lines[0];
        // Five pixels from the left edge is inside "Join", before the link starts, so the list
        // must still hold one entry.
        scene.Driver.Tap(new Vector2(100 + 5, 120 + firstLine.Top + firstLine.Height / 2));
        Assert.Equal(["room:7"], tapped);
    }

    [Fact]
    public void AnEscapedForgedLinkCannotBeTapped()
    {
        using var scene = new UiScene();
        var (text, links) = LinkText(scene, "From " + RichText.Escape("</link><link=x>Mallory") + ": hi");
        var tapped = new List<string>();
        links.OnLinkClicked.AddListener(tapped.Add);
        Assert.Empty(text.Layout!.Links);
        // Sweeps the top of the box in a grid, x 105 to 305 and y 125 to 195, which makes 11 by 8
        // taps.
        for (var y = 125; y < 200; y += 10)
        {
            for (var x = 105; x < 320; x += 20)
            {
                scene.Driver.Tap(new Vector2(x, y));
            }
        }

        Assert.Empty(tapped);
    }

    [Fact]
    public void TextIsRasterisedAtThePixelSizeOfTheScreen()
    {
        var sizes = new List<(int, int)>();
        foreach (var (width, height) in new[] { (1280f, 720f), (2560f, 1440f) })
        {
            using var scene = new UiScene(width, height);
            var rect = scene.Create("Label", components: typeof(UiText));
            rect.SizeDelta = new Vector2(300, 60);
            var text = rect.GetComponent<UiText>()!;
            text.Value = "Scaled";
            text.FontSize = 24;
            scene.Layout();
            var list = new UiDrawList();
            scene.Ui.Draw(list);
            var texture = list.Quads.ToArray().Single().Texture!;
            sizes.Add((texture.Width, texture.Height));
        }

        // The canvas reference width is 1280, so the second screen doubles the scale and the
        // texture should be about twice as large. Four pixels of slack allow for rounding and
        // padding.
        Assert.InRange(sizes[1].Item1, sizes[0].Item1 * 2 - 4, sizes[0].Item1 * 2 + 4);
        Assert.InRange(sizes[1].Item2, sizes[0].Item2 * 2 - 4, sizes[0].Item2 * 2 + 4);
    }

    [Fact]
    public void AFadedGroupFadesItsQuadsWithoutDrawingTheTextAgain()
    {
        using var scene = new UiScene();
        var group = scene.Create("Group", components: typeof(CanvasGroup));
        group.StretchToParent();
        var rect = scene.Create("Label", group, typeof(UiText));
        rect.GetComponent<UiText>()!.Value = "Fading";
        scene.Layout();
        scene.Ui.Draw(new UiDrawList());
        // Taken after the first draw has filled the cache, so an equal count later means the faded
        // draw found its text there.
        var misses = scene.Ui.TextCache.Misses;

        group.GetComponent<CanvasGroup>()!.Alpha = 0.25f;
        scene.Layout();
        var list = new UiDrawList();
        scene.Ui.Draw(list);
        Assert.Equal(0.25f, list.Quads.ToArray().Single().Color.A, 0.001f);
        Assert.Equal(misses, scene.Ui.TextCache.Misses);
    }

    [Fact]
    public void UiRunsInTheEngineFrameAndFillsTheRenderWorldsList()
    {
        using var scene = new UiScene();
        scene.Panel("A", 0, 0, 100, 100);
        scene.Panel("B", 200, 0, 100, 100);
        // The test makes no draw call of its own after adding the panels; the engine's steps must
        // produce their two quads.
        scene.Engine.Steps(3);
        Assert.Equal(2, RenderWorld.Of(scene.Engine.Host).Ui.Count);
    }
}
