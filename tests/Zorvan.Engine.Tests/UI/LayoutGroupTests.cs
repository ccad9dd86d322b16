/*
 * Checks where layout groups and a content size fitter place and size rectangles. A test builds a
 * small tree in a UiScene, configures the group or fitter, runs scene.Layout() and only then reads
 * the rectangles, since they are worked out during layout. The group tests build on Container and
 * Children. Expected world rectangles have y growing upwards, so the 300 high container at y 100
 * has its top edge at 400.
 */
using System.Numerics;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    // A 400x300 container with its lower left corner at (100, 100) on the screen.
    private static RectTransform Container(UiScene scene, params Type[] components)
    {
        var rect = scene.Create("Container", components: components);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(400, 300);
        rect.AnchoredPosition = new Vector2(100, 100);
        return rect;
    }

    /// <summary>
    /// ToArray runs the projection once and at once, so the children exist before layout and aren't
    /// created again when the result is indexed. Their creation order is the order in which the
    /// tests expect them to be laid out.
    /// </summary>
    private static RectTransform[] Children(UiScene scene, RectTransform parent, params (float W, float H)[] sizes) =>
        sizes.Select((s, i) =>
        {
            var child = scene.Create($"Child{i}", parent);
            child.SizeDelta = new Vector2(s.W, s.H);
            return child;
        }).ToArray();

    [Fact]
    public void AVerticalGroupStacksFromTheTopWithPaddingAndSpacing()
    {
        using var scene = new UiScene();
        var container = Container(scene, typeof(VerticalLayoutGroup));
        var group = container.GetComponent<VerticalLayoutGroup>()!;
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5;
        var children = Children(scene, container, (100, 40), (200, 60));
        scene.Layout();
        // The top edge at 400, less 20 of padding and the height of 40, gives y 340. The next row
        // is 5 lower: 340 - 5 - 60 = 275. The left padding puts x at 100 + 10.
        Assert.Equal((110f, 340f, 100f, 40f), UiScene.WorldRect(children[0]));
        Assert.Equal((110f, 275f, 200f, 60f), UiScene.WorldRect(children[1]));
    }

    /// <summary>
    /// The row is 50 + 20 + 50 = 120 wide and 40 high. Upper left gives y 400 - 40 = 360; the
    /// middle gives x 100 + (400 - 120) / 2 = 240 and y 100 + (300 - 40) / 2 = 230; lower right
    /// gives x 500 - 120 = 380.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 360)]
    [InlineData(TextAnchor.MiddleCenter, 240, 230)]
    [InlineData(TextAnchor.LowerRight, 380, 100)]
    public void AHorizontalGroupAlignsTheRowInTheContainer(TextAnchor alignment, float firstX, float y)
    {
        using var scene = new UiScene();
        var container = Container(scene, typeof(HorizontalLayoutGroup));
        var group = container.GetComponent<HorizontalLayoutGroup>()!;
        group.ChildAlignment = alignment;
        group.Spacing = 20;
        var children = Children(scene, container, (50, 40), (50, 40));
        scene.Layout();
        Assert.Equal((firstX, y), (UiScene.WorldRect(children[0]).X, UiScene.WorldRect(children[0]).Y));
        Assert.Equal(firstX + 70, UiScene.WorldRect(children[1]).X);
    }

    [Fact]
    public void ControllingAndExpandingChildSizesSharesTheRoom()
    {
        using var scene = new UiScene();
        var container = Container(scene, typeof(HorizontalLayoutGroup));
        var group = container.GetComponent<HorizontalLayoutGroup>()!;
        group.ControlChildWidth = group.ControlChildHeight = true;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = true;
        group.Spacing = 10;
        // The children start with no size, so the width and height they end up with come from the
        // group.
        var children = Children(scene, container, (0, 0), (0, 0));
        var element = children[0].GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 90;
        scene.Layout();
        // 390 of room: 90 preferred + 0 preferred, plus 150 of the rest each.
        Assert.Equal((100f, 100f, 240f, 300f), UiScene.WorldRect(children[0]));
        // The second child starts after the first and the spacing, 100 + 240 + 10 = 350, and ends
        // on the container's right edge at 500.
        Assert.Equal((350f, 100f, 150f, 300f), UiScene.WorldRect(children[1]));
    }

    [Fact]
    public void AGridFillsRowsAndAFitterSizesItsContainerToThem()
    {
        using var scene = new UiScene();
        var container = Container(scene, typeof(GridLayoutGroup), typeof(ContentSizeFitter));
        // With the pivot on the top edge, a height set by the fitter moves the bottom edge and
        // leaves the top at 600, from which the cell positions below are counted.
        container.Pivot = new Vector2(0, 1);
        container.AnchoredPosition = new Vector2(100, 600);
        var grid = container.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.FixedColumnCount = 3;
        container.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        var children = Children(scene, container, (1, 1), (1, 1), (1, 1), (1, 1), (1, 1));
        scene.Layout();
        // Five cells in three columns need two rows: 50 + 10 + 50 = 110.
        Assert.Equal(110f, container.Rect.Height);
        // The third cell is two steps of 110 to the right, 100 + 220 = 320. The fourth wraps to
        // the left edge, one row down: 600 - 50 - 10 - 50 = 490.
        Assert.Equal((320f, 550f, 100f, 50f), UiScene.WorldRect(children[2]));
        Assert.Equal((100f, 490f, 100f, 50f), UiScene.WorldRect(children[3]));

        // Inactive children take up no cell, so three remain and one row of 50 is enough.
        children[4].GameObject.SetActive(false);
        children[3].GameObject.SetActive(false);
        scene.Layout();
        Assert.Equal(50f, container.Rect.Height);
    }

    [Fact]
    public void AFitterSizesATextToItsPreferredSize()
    {
        using var scene = new UiScene();
        var rect = scene.Create("Label", components: [typeof(UiText), typeof(ContentSizeFitter)]);
        var text = rect.GetComponent<UiText>()!;
        text.Value = "A short label";
        text.FontSize = 20;
        text.Wrap = false;
        var fitter = rect.GetComponent<ContentSizeFitter>()!;
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        scene.Layout();
        // The expected size comes from laying out the same text with the same font size and
        // wrapping, in a box far larger than the label so that it doesn't limit the result.
        var measured = TextLayoutEngine.Layout("A short label", new TextSettings { FontSize = 20, Wrap = false }, 10_000, 10_000, FontLibrary.Default);
        Assert.Equal(measured.PreferredWidth, rect.Rect.Width, 0.01f);
        Assert.Equal(measured.PreferredHeight, rect.Rect.Height, 0.01f);
    }
}
