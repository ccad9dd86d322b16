/*
 * Checks the quads that an Image puts on the draw list: rectangle, texture coordinates, colour and
 * rotation. Make sets up a scene with one white image, the test changes its properties, and Draw
 * returns the quads for the state at that moment. Panels are placed from the bottom left with y
 * up, while quads count y down from the top of a 720 unit high canvas. A panel at 100 with height
 * 100 therefore has its quad at 720 - 200.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class ImageTests
{
    private static (UiScene Scene, Image Image) Make(float width, float height)
    {
        var scene = new UiScene();
        var rect = scene.Panel("Image", 100, 100, width, height);
        var image = rect.GetComponent<Image>()!;
        image.Color = Color.White;
        return (scene, image);
    }

    private static UiQuad[] Draw(UiScene scene)
    {
        // Layout runs before drawing so that size and position changes made since the last call
        // reach the quads. The list is new on each call, so counts never include earlier quads.
        scene.Layout();
        var list = new UiDrawList();
        scene.Ui.Draw(list);
        return list.Quads.ToArray();
    }

    [Fact]
    public void NineSliceKeepsTheBordersAndStretchesTheMiddle()
    {
        var (scene, image) = Make(300, 100);
        using var _ = scene;
        var texture = new Texture(30, 30);
        image.Sprite = new Sprite(texture, new PixelRect(0, 0, 30, 30), border: new SpriteBorder(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        var quads = Draw(scene);
        Assert.Equal(9, quads.Length);
        // The middle column is 300 - 10 - 10 = 280 wide and occurs once in each of the three rows;
        // the other six pieces keep the 10 unit border. Heights work the same way with 100 - 20 =
        // 80.
        Assert.Equal(3, quads.Count(q => q.Rect.Width == 280));
        Assert.Equal(6, quads.Count(q => q.Rect.Width == 10));
        Assert.Equal(3, quads.Count(q => q.Rect.Height == 80));
        Assert.Equal(6, quads.Count(q => q.Rect.Height == 10));
        // The top-left piece samples the texture's top-left third.
        var topLeft = quads.MinBy(q => q.Rect.X + q.Rect.Y);
        Assert.Equal(new UvRect(0, 0, 1 / 3f, 1 / 3f), topLeft.Uv);
        Assert.Equal(new ScreenRect(100, 720 - 200, 10, 10), topLeft.Rect);

        // Smaller than its borders: the borders shrink and meet.
        ((RectTransform)image.Transform).SizeDelta = new Vector2(10, 10);
        quads = Draw(scene);
        // Two borders of 10 in a box of 10 shrink to 5 each. That leaves no middle row or column,
        // and pieces without size are not drawn, so only the four corners remain.
        Assert.Equal(4, quads.Length);
        Assert.All(quads, q => Assert.Equal(5, q.Rect.Width, 0.001f));
    }

    /// <summary>
    /// The texture is cropped along with the box, not squeezed into it. In the second case a
    /// quarter of 200 is 50, so the box starts at 100 + 200 - 50 = 250 and u runs from 0.75 to 1. A
    /// vertical fill starts at the bottom edge, and v counts downward, so the lower half has v from
    /// 0.5 to 1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 100, 720 - 200, 50, 100, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 250, 720 - 200, 50, 100, 0.75f, 0, 1, 1)]
    [InlineData(FillMethod.Vertical, false, 0.5f, 100, 720 - 150, 200, 50, 0, 0.5f, 1, 1)]
    [InlineData(FillMethod.Vertical, true, 0.5f, 100, 720 - 200, 200, 50, 0, 0, 1, 0.5f)]
    public void LinearFillsShowThePartFromTheirOriginEdge(FillMethod method, bool fromEnd, float amount,
        float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var (scene, image) = Make(200, 100);
        using var _ = scene;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillFromEnd = fromEnd;
        image.FillAmount = amount;
        var quad = Draw(scene).Single();
        Assert.Equal(new ScreenRect(x, y, w, h), quad.Rect);
        Assert.Equal(new UvRect(u0, v0, u1, v1), quad.Uv);
    }

    [Fact]
    public void ARadialFillMasksTheSweepAndAnEmptyFillDrawsNothing()
    {
        var (scene, image) = Make(100, 100);
        using var _ = scene;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        // A radial fill is still one quad; the sweep is in the alpha of the texture it draws with.
        // Rows count from the top, so a quarter of the height lies in the upper half.
        var texture = Draw(scene).Single().Texture!;
        // Clockwise from the top: the upper right quarter is shown, the rest is clear.
        Assert.Equal(1f, texture.GetPixel(texture.Width * 3 / 4, texture.Height / 4).A);
        Assert.Equal(0f, texture.GetPixel(texture.Width / 4, texture.Height / 4).A);
        Assert.Equal(0f, texture.GetPixel(texture.Width * 3 / 4, texture.Height * 3 / 4).A);

        image.FillAmount = 0f;
        Assert.Empty(Draw(scene));
        // NaN fails every ordered comparison, so a check for amounts of zero or less would let it
        // through; it has to count as empty too.
        image.FillAmount = float.NaN;
        Assert.Empty(Draw(scene));
    }

    [Fact]
    public void ARunningRadialFillRedrawsItsOwnTextureAndACopyKeepsItsOwn()
    {
        var (scene, image) = Make(100, 100);
        using var _ = scene;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.75f;
        var texture = Draw(scene).Single().Texture!;
        // Three quarters clockwise from the top cover the upper right, lower right and lower left.
        // The lower left is sampled because it is the part that a sweep of 0.25 no longer shows.
        Assert.Equal(1f, texture.GetPixel(texture.Width / 4, texture.Height * 3 / 4).A);

        // Shrinking reuses the texture and clears what the larger sweep showed.
        image.FillAmount = 0.25f;
        var shrunk = Draw(scene).Single().Texture!;
        Assert.Same(texture, shrunk);
        Assert.Equal(0f, shrunk.GetPixel(shrunk.Width / 4, shrunk.Height * 3 / 4).A);
        Assert.Equal(1f, shrunk.GetPixel(shrunk.Width * 3 / 4, shrunk.Height / 4).A);

        // A copied image draws its own sweep, not the original's.
        var copy = EngineObject.Instantiate(image.GameObject, scene.Root).GetComponent<Image>()!;
        copy.FillAmount = 0.75f;
        var quads = Draw(scene);
        Assert.Equal(2, quads.Length);
        Assert.NotSame(quads[0].Texture, quads[1].Texture);
        // The original stays at 0.25 and the copy is at 0.75, so exactly one texture shows the
        // lower left quarter. With a shared texture the count would be 0 or 2.
        Assert.Equal(1, quads.Count(q => q.Texture!.GetPixel(q.Texture.Width / 4, q.Texture.Height * 3 / 4).A == 1f));
    }

    [Fact]
    public void NestedGroupsMultiplyAlphaUnlessOneIgnoresItsParents()
    {
        using var scene = new UiScene();
        var outer = scene.Create("Outer", components: typeof(CanvasGroup));
        var inner = scene.Create("Inner", outer, typeof(CanvasGroup));
        var image = scene.Panel("Image", 0, 0, 50, 50, inner);
        image.GetComponent<Image>()!.Color = Color.White.WithAlpha(0.8f);
        outer.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        inner.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        // The image's own alpha counts as well: 0.8 * 0.5 * 0.5 = 0.2. Once the inner group
        // ignores its parents, 0.8 * 0.5 = 0.4 is left.
        Assert.Equal(0.2f, Draw(scene).Single().Color.A, 0.001f);

        inner.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        Assert.Equal(0.4f, Draw(scene).Single().Color.A, 0.001f);
        Assert.True(CanvasGroup.Effective(image.GameObject).Interactable);
        // Interactable follows the same rule as alpha: the outer group's flag does not reach the
        // image until the inner group listens to its parents again.
        outer.GetComponent<CanvasGroup>()!.Interactable = false;
        Assert.True(CanvasGroup.Effective(image.GameObject).Interactable);
        inner.GetComponent<CanvasGroup>()!.IgnoreParentGroups = false;
        Assert.False(CanvasGroup.Effective(image.GameObject).Interactable);
    }

    [Fact]
    public void ATurnedImageIsDrawnAtItsPlaceAndSizeNotItsBoundingBox()
    {
        var (scene, image) = Make(100, 40);
        using var _ = scene;
        var rect = (RectTransform)image.Transform;
        // With the pivot in the centre, the turn leaves the centre where it is. The new position,
        // 100 + 50 and 100 + 20, is that centre, so the box itself has not moved.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(150, 120);
        var straight = Draw(scene).Single().Rect;
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var quad = Draw(scene).Single();
        var turned = quad.Rect;
        // The quad keeps the unturned rectangle and carries the angle separately. A bounding box
        // of the turned image would be wider and higher than 100 by 40.
        Assert.Equal(straight.Width, turned.Width, 0.01f);
        Assert.Equal(straight.Height, turned.Height, 0.01f);
        Assert.Equal(straight.X, turned.X, 0.01f);
        Assert.Equal(straight.Y, turned.Y, 0.01f);
        // Counter-clockwise in the canvas (y up) is counter-clockwise on the screen too: a negative, clockwise-positive turn.
        Assert.Equal(-0.7f, quad.Rotation, 0.0001f);
        rect.LocalRotation = Quaternion.Identity;
        Assert.Equal(0f, Draw(scene).Single().Rotation);
    }

    [Fact]
    public void A_child_of_a_turned_parent_is_turned_by_both_and_lands_where_the_hit_test_finds_it()
    {
        var (scene, image) = Make(200, 200);
        using var _ = scene;
        var parent = (RectTransform)image.Transform;
        parent.Pivot = new Vector2(0.5f, 0.5f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        var child = scene.Panel("Child", 0, 0, 40, 20, parent);
        child.GetComponent<Image>()!.Color = Color.White;
        // Anchors and pivot in the middle make the offset of 60 count from the parent's centre, so
        // the parent's turn swings the child around that point.
        child.AnchorMin = child.AnchorMax = child.Pivot = new Vector2(0.5f, 0.5f);
        child.AnchoredPosition = new Vector2(60, 0);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 12);

        var quads = Draw(scene);
        // The parent is 200 wide, so the width picks out the child.
        var turned = quads.Single(q => q.Rect.Width == 40f);
        // 30 degrees from the parent and 15 from the child add up to 45, negative because the
        // screen's y points down.
        Assert.Equal(-MathF.PI / 4, turned.Rotation, 0.0001f);
        // Turning the rectangle about its centre does not move that centre, so it can be taken
        // from the unturned rectangle and handed to the hit test.
        var centre = new Vector2(turned.Rect.X + turned.Rect.Width / 2, turned.Rect.Y + turned.Rect.Height / 2);
        Assert.True(child.ContainsScreenPoint(centre), "the drawn centre is not inside the child's hit area");
    }
}
