/*
 * Tests scrolling by drag, fling, wheel and assigned position, as well as mask clipping and a list
 * that reuses its rows. In the vertical views the content hangs from the top edge, so
 * AnchoredPosition.Y is the distance scrolled, from 0 to the content height less the view's 400,
 * while VerticalNormalizedPosition runs from 1 at the top to 0 at the bottom. Drag offsets have y
 * down, so a negative y pushes the content up. Gliding and springing back take engine steps, which
 * those tests run after the input.
 */
using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class ScrollTests
{
    // A 300x400 view at (100, 100) with a content of the given height anchored to its top.
    private static ScrollRect ScrollView(UiScene scene, float contentHeight, MovementType movement)
    {
        var view = scene.Panel("Scroll", 100, 100, 300, 400, components: [typeof(RectMask), typeof(ScrollRect)]);
        var content = scene.Create("Content", view);
        // Both anchors and the pivot lie on the view's top edge, so a taller content grows
        // downwards. The zero in SizeDelta.X keeps it as wide as the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.MovementType = movement;
        // Laid out before it is returned, so callers can read positions and send input straight
        // away.
        scene.Layout();
        return scroll;
    }

    [Fact]
    public void ClampedContentNeverLeavesTheView()
    {
        using var scene = new UiScene();
        var scroll = ScrollView(scene, 1000, MovementType.Clamped);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 0.001f);

        // Dragging down at the top pulls nothing past the edge.
        scene.Driver.Drag(scroll.GameObject, new Vector2(0, 200));
        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 0.01f);

        scene.Driver.Drag(scroll.GameObject, new Vector2(0, -250));
        Assert.Equal(250f, scroll.Content.AnchoredPosition.Y, 1f);

        // Asks for far more than the 350 still left, so the content stops at 1000 - 400 = 600 and
        // must still be there after the steps.
        scene.Driver.Drag(scroll.GameObject, new Vector2(0, -2000));
        scene.Engine.Steps(30);
        Assert.Equal(600f, scroll.Content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void ElasticContentOvershootsWhileDraggedAndSpringsBack()
    {
        using var scene = new UiScene();
        var scroll = ScrollView(scene, 1000, MovementType.Elastic);
        var center = scene.Driver.ScreenCenterOf(scroll.GameObject);
        scene.Driver.Press(center);
        scene.Driver.MoveTo(center + new Vector2(0, 50));
        scene.Driver.MoveTo(center + new Vector2(0, 200));
        var pulled = scroll.Content!.AnchoredPosition.Y;
        // Below zero means the content was pulled down past its top, and above -200 means it moved
        // less than the pointer did.
        Assert.InRange(pulled, -199f, -1f);
        scene.Driver.Release(center + new Vector2(0, 200));
        scene.Engine.Steps(60);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void AFlingKeepsGlidingThenStopsInsideTheBounds()
    {
        using var scene = new UiScene();
        var scroll = ScrollView(scene, 3000, MovementType.Elastic);
        var center = scene.Driver.ScreenCenterOf(scroll.GameObject);
        scene.Driver.Press(center);
        for (var i = 1; i <= 5; i++)
        {
            // One move of 30 for each engine step gives the drag a steady speed that the content
            // can keep after the release.
            scene.Driver.MoveTo(center - new Vector2(0, 30 * i));
            scene.Engine.Step();
        }

        scene.Driver.Release(center - new Vector2(0, 150));
        var released = scroll.Content!.AnchoredPosition.Y;
        scene.Engine.Steps(10);
        Assert.True(scroll.Content.AnchoredPosition.Y > released + 10, "inertia should carry the content on");
        scene.Engine.Steps(600);
        // The speed must reach exactly zero, with the content between its top and the far limit of
        // 3000 - 400 = 2600.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, 0f, 2600f);
    }

    [Fact]
    public void TheWheelScrollsAndNormalisedPositionRoundTrips()
    {
        using var scene = new UiScene();
        var scroll = ScrollView(scene, 1000, MovementType.Clamped);
        scene.Driver.Scroll(scroll.GameObject, new Vector2(0, -3));
        // A wheel delta of 3 moves the content by 60, or 20 for each unit. The 10 units back would
        // be 200, but the content stops at 0.
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y, 0.01f);
        scene.Driver.Scroll(scroll.GameObject, new Vector2(0, 10));
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 0.01f);

        scroll.VerticalNormalizedPosition = 0.25f;
        // A quarter up from the bottom means three quarters of the 600 have been scrolled: 450.
        Assert.Equal(450f, scroll.Content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void AButtonInsideAScrollViewClicksOnATapButNotOnADrag()
    {
        using var scene = new UiScene();
        var scroll = ScrollView(scene, 1000, MovementType.Clamped);
        var button = scene.Panel("Item", 0, -100, 300, 80, scroll.Content, typeof(Button));
        // Anchored to the content's upper left corner, so the y of -100 counts down from the top
        // and the button moves with the content.
        button.AnchorMin = button.AnchorMax = new Vector2(0, 1);
        var clicks = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        scene.Driver.Click(button.GameObject);
        Assert.Equal(1, clicks);
        // The press starts on the button, but once it becomes a drag the view takes the movement
        // and the button gets no click.
        scene.Driver.Drag(button.GameObject, new Vector2(0, -120));
        Assert.Equal(1, clicks);
        Assert.True(scroll.Content!.AnchoredPosition.Y > 100);
    }

    [Fact]
    public void TheMaskClipsDrawingAndHitsOutsideTheView()
    {
        using var scene = new UiScene();
        var scroll = ScrollView(scene, 1000, MovementType.Clamped);
        var below = scene.Panel("Below", 0, -480, 300, 80, scroll.Content);
        // The content's top is at 500, so the panel spans 20 to 100 on the screen: inside the
        // content, but just past the view's lower edge at 100.
        below.AnchorMin = below.AnchorMax = new Vector2(0, 1);
        scene.Layout();
        // Its rectangle lies under the view's bottom edge (y 100 and lower on the screen, y up).
        var point = new Vector2(150, 720 - 60);
        Assert.True(below.ContainsScreenPoint(point));
        Assert.NotSame(below.GameObject, scene.Ui.Raycast(point)?.GameObject);
        var list = new Zorvan.Engine.Rendering.UiDrawList();
        scene.Ui.Draw(list);
        // Quads have y down, so the panel's upper edge is at 720 - 100 = 620. The height of 80
        // tells its quad from any others down there.
        var quad = list.Quads.ToArray().Single(q => q.Rect.Y > 720 - 101 && q.Rect.Height == 80);
        // The hidden panel still has its quad in the list; it's the clip rectangle, equal to the
        // view, that keeps it from showing.
        Assert.Equal(new Zorvan.Engine.Rendering.ScreenRect(100, 720 - 500, 300, 400), quad.Clip);
    }

    [Fact]
    public void AThousandRowListKeepsOnlyTheVisibleRowsAlive()
    {
        using var scene = new UiScene();
        // The content starts with no height, as the list sets it from the rows: 1000 * 40 =
        // 40,000.
        var scroll = ScrollView(scene, 0, MovementType.Clamped);
        var list = scroll.GameObject.AddComponent<RecyclingListView>();
        list.ItemHeight = 40;
        list.CreateRow = content =>
        {
            var row = scene.Create("Row", content, typeof(UiText));
            return row;
        };
        // A row serves different indices over time, so binding has to set whatever depends on the
        // index. CreateRow leaves the text out for that reason.
        list.BindRow = (row, index) => row.GetComponent<UiText>()!.Value = $"Row {index}";
        list.ItemCount = 1000;
        scene.Engine.Steps(2);

        // 400 / 40 = 10 rows in view, one more when offset, two of margin on each side.
        const int MaxRows = 10 + 1 + 2 * 2;
        Assert.InRange(list.CreatedRowCount, 10, MaxRows);
        Assert.Equal(40_000f, scroll.Content!.SizeDelta.Y);

        // Jumps to the middle, drags and then jumps to the end, so the rows have to be bound to
        // new indices many times over.
        scroll.VerticalNormalizedPosition = 0.5f;
        scene.Engine.Steps(2);
        scene.Driver.Drag(scroll.GameObject, new Vector2(0, -300));
        scene.Engine.Steps(120);
        scroll.VerticalNormalizedPosition = 0f;
        scene.Engine.Steps(2);
        // The limit is the same as before the scrolling, which holds only if rows are reused
        // instead of being created again.
        Assert.InRange(list.CreatedRowCount, 10, MaxRows);
        Assert.Contains(999, list.VisibleRows.Keys);
        Assert.Equal("Row 999", list.VisibleRows[999].GetComponent<UiText>()!.Value);
        Assert.All(list.VisibleRows, pair => Assert.Equal($"Row {pair.Key}", pair.Value.GetComponent<UiText>()!.Value));
        // Rows not in use may stay under the content, but they must be inactive; otherwise stale
        // rows would be counted here.
        var active = scroll.Content.Children.Count(c => c.GameObject.ActiveSelf);
        Assert.Equal(list.VisibleRows.Count, active);
    }

    [Fact]
    public void AHorizontalViewScrollsSidewaysOnly()
    {
        using var scene = new UiScene();
        var view = scene.Panel("Strip", 100, 100, 400, 100, components: [typeof(RectMask), typeof(ScrollRect)]);
        var content = scene.Create("Content", view);
        // Anchored along the view's left edge, so the content extends to the right and takes its
        // height from the view.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1200, 0);
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        scene.Layout();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 0.001f);

        // The drag is deliberately slanted: its 80 of vertical movement must have no effect while
        // Vertical is off.
        scene.Driver.Drag(view.GameObject, new Vector2(-300, 80));
        Assert.Equal(-300f, content.AnchoredPosition.X, 1f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.001f);
        scroll.HorizontalNormalizedPosition = 1f;
        // Position 1 is the right end, where the content has moved left by 1200 - 400 = 800.
        Assert.Equal(-800f, content.AnchoredPosition.X, 0.01f);
    }
}
