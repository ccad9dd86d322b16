/*
 * Pins down how anchors, pivot, SizeDelta and AnchoredPosition become a screen rectangle, on a
 * plain canvas and under canvas scaling, a resized parent, direct moves and rotation. The size is
 * the parent's size times the anchor span, plus SizeDelta; the pivot then lands on its reference
 * point between the anchors, moved by AnchoredPosition. World rectangles are read after Layout()
 * has run on the latest change. AssertRect compares them with a tolerance of 0.01, because scaling
 * and rotation leave small float errors.
 */
using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition (x, y pairs) -> screen rectangle (pixels, y up) on 1280x720.
    [Theory]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 0, 0, 590, 335, 100, 50)] // centred
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 0, 0, 1280, 720)] // stretch
    [InlineData(0, 0, 1, 1, .5f, .5f, -20, -40, 0, 0, 10, 20, 1260, 680)] // stretch with margins
    [InlineData(0, 1, 0, 1, 0, 1, 200, 100, 10, -10, 10, 610, 200, 100)] // top left corner
    [InlineData(1, 0, 1, 0, 1, 0, 100, 100, -5, 5, 1175, 5, 100, 100)] // bottom right corner
    [InlineData(.5f, .5f, .5f, .5f, 0, 0, 100, 100, 0, 0, 640, 360, 100, 100)] // pivot at lower left
    [InlineData(.5f, .5f, .5f, .5f, 1, 1, 100, 100, 0, 0, 540, 260, 100, 100)] // pivot at upper right
    [InlineData(0, 1, 1, 1, .5f, 1, 0, 80, 0, 0, 0, 640, 1280, 80)] // top bar stretched across
    [InlineData(.25f, .25f, .75f, .75f, .5f, .5f, 0, 0, 20, 10, 340, 190, 640, 360)] // anchors span with offset
    public void AnchorsPivotSizeAndPositionGiveTheRectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sX, float sY, float posX, float posY,
        float x, float y, float w, float h)
    {
        using var scene = new UiScene();
        var rect = scene.Create("Item");
        rect.AnchorMin = new Vector2(aMinX, aMinY);
        rect.AnchorMax = new Vector2(aMaxX, aMaxY);
        rect.Pivot = new Vector2(pX, pY);
        rect.SizeDelta = new Vector2(sX, sY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        scene.Layout();
        // In the last case the anchors span half of 1280x720, that is 640x360 from (320, 180), and
        // the offset (20, 10) moves it to (340, 190). In the case with margins, -20 makes the
        // width 1260, and the centred pivot splits the loss into 10 on either side.
        AssertRect((x, y, w, h), UiScene.WorldRect(rect));
    }

    // Screen, match -> scale factor, and where a 100x100 box anchored at the top left (offset 10, -10) lands.
    [Theory]
    [InlineData(1280, 720, 0, 1, 10, 610, 100)]
    [InlineData(2400, 1080, 0, 1.875f, 18.75f, 873.75f, 187.5f)]
    [InlineData(2400, 1080, 1, 1.5f, 15, 915, 150)]
    [InlineData(640, 360, 0.5f, 0.5f, 5, 305, 50)]
    public void ReferenceResolutionScalesTheCanvas(float screenW, float screenH, float match, float scale, float x, float y, float size)
    {
        using var scene = new UiScene(screenW, screenH, match);
        var rect = scene.Create("Corner");
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(100, 100);
        rect.AnchoredPosition = new Vector2(10, -10);
        var stretched = scene.Create("Full");
        stretched.StretchToParent();
        scene.Layout();
        // Match 0 goes by width, 2400 / 1280 = 1.875, and match 1 by height, 1080 / 720 = 1.5.
        Assert.Equal(scale, scene.Canvas.ScaleFactor, 0.001f);
        // The offset and the size are scaled alike: at 1.875 the box starts at 10 * 1.875 = 18.75,
        // and its lower edge is at 1080 - 110 * 1.875 = 873.75.
        AssertRect((x, y, size, size), UiScene.WorldRect(rect));
        AssertRect((0, 0, screenW, screenH), UiScene.WorldRect(stretched));
    }

    [Fact]
    public void AChildFollowsItsParentsRectangleWhenTheParentResizes()
    {
        using var scene = new UiScene();
        var panel = scene.Create("Panel");
        panel.SizeDelta = new Vector2(400, 300);
        var badge = scene.Create("Badge", panel);
        // Pins the badge's upper right corner to that of the panel.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(20, 20);
        scene.Layout();
        // The centred panel has its upper right corner at (640 + 200, 360 + 150), and the badge
        // lies 20 inside it on both axes.
        AssertRect((820, 490, 20, 20), UiScene.WorldRect(badge));

        panel.SizeDelta = new Vector2(600, 300);
        scene.Layout();
        // The panel grows by 200 around its centre, so its right edge, and the badge with it,
        // moves by 100.
        AssertRect((920, 490, 20, 20), UiScene.WorldRect(badge));
        Assert.Equal(Vector2.Zero, badge.AnchoredPosition);
    }

    [Fact]
    public void MovingTheLocalPositionMovesTheAnchoredPositionAndSurvivesLayout()
    {
        using var scene = new UiScene();
        var toast = scene.Create("Toast");
        toast.SizeDelta = new Vector2(200, 40);
        scene.Layout();
        toast.LocalPosition = new Vector3(0, 300, 0);
        // The anchored position follows at once, without a layout. The second layout must then
        // keep the move instead of putting the old position back.
        Assert.Equal(new Vector2(0, 300), toast.AnchoredPosition);
        scene.Layout();
        Assert.Equal(new Vector3(0, 300, 0), toast.LocalPosition);
        // The centre is now at (640, 660), less half of 200 by 40.
        AssertRect((540, 640, 200, 40), UiScene.WorldRect(toast));
    }

    [Fact]
    public void RotationAndScaleAreHonouredByCornersAndScreenPointConversion()
    {
        using var scene = new UiScene();
        var box = scene.Create("Box");
        box.SizeDelta = new Vector2(100, 50);
        box.LocalScale = new Vector3(2, 2, 1);
        box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        scene.Layout();
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corners 0 and 2 are opposite each other. The minimum is taken because, after the turn,
        // corner 0 is no longer the lower left one on the screen.
        box.GetWorldCorners(corners);
        // Turned a quarter: the 200x100 scaled box now spans 100 wide and 200 high around the centre.
        Assert.Equal(590, MathF.Min(corners[0].X, corners[2].X), 0.01f);
        Assert.Equal(260, MathF.Min(corners[0].Y, corners[2].Y), 0.01f);
        // The point is 80 above the centre, as screen points have y down. Undoing the quarter turn
        // lays that along the box's x axis, and undoing the scale of 2 leaves 40.
        Assert.True(box.ScreenPointToLocal(new Vector2(640, 360 - 80), out var local));
        Assert.Equal(40, local.X, 0.01f);
        Assert.Equal(0, local.Y, 0.01f);
        // 90 up is within the turned half height of 100, while 60 to the side is beyond the half
        // width of 50. Without the rotation, both answers would be the other way round.
        Assert.True(box.ContainsScreenPoint(new Vector2(640, 360 - 90)));
        Assert.False(box.ContainsScreenPoint(new Vector2(640 + 60, 360)));
    }

    private static void AssertRect((float X, float Y, float W, float H) expected, (float X, float Y, float Width, float Height) actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.W, actual.Width, 0.01f);
        Assert.Equal(expected.H, actual.Height, 0.01f);
    }
}
