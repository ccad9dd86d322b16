/*
 * Checks the list that gathers UI quads for drawing: sorting by order, dropping quads that cannot
 * be seen, growing, clearing, and the rectangle intersection used for clipping areas. The tests
 * give each quad its own x position and read it back from Quads to tell which one landed where.
 */
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class UiDrawListTests
{
    private static UiQuad Quad(int order, float x, ScreenRect? clip = null, float alpha = 1f) =>
        new(new ScreenRect(x, 0, 10, 10), null, UvRect.Full, Color.White.WithAlpha(alpha), clip, order);

    [Fact]
    public void Quads_draw_by_sort_order_and_keep_insertion_order_within_an_order()
    {
        var list = new UiDrawList();
        list.Add(Quad(order: 2, x: 0));
        list.Add(Quad(order: 1, x: 1));
        list.Add(Quad(order: 2, x: 2));
        list.Add(Quad(order: -5, x: 3));
        list.Add(Quad(order: 1, x: 4));

        var xs = list.Quads.ToArray().Select(q => q.Rect.X);

        // Order -5 comes first (x 3), then the two of order 1 (1, 4) and the two of order 2 (0,
        // 2), each pair as added.
        Assert.Equal([3f, 1f, 4f, 0f, 2f], xs);
    }

    [Fact]
    public void Invisible_quads_are_left_out()
    {
        var list = new UiDrawList();
        // Three separate reasons to drop a quad: zero alpha, zero width and an empty clip. Only
        // the fourth, at x 7, remains.
        list.Add(Quad(0, 0, alpha: 0f));
        list.Add(new UiQuad(new ScreenRect(0, 0, 0, 5), null, UvRect.Full, Color.White));
        list.Add(Quad(0, 0, clip: new ScreenRect(5, 5, 0, 0)));
        list.Add(Quad(0, 7));

        Assert.Equal(1, list.Count);
        Assert.Equal(7f, list.Quads[0].Rect.X);
    }

    [Fact]
    public void Clear_empties_the_list_and_it_grows_past_its_first_capacity()
    {
        var list = new UiDrawList();
        // Orders run from 200 down to 1, so the quad added last, with x 199, must come out first.
        for (var i = 0; i < 200; i++) list.Add(Quad(200 - i, i));
        Assert.Equal(200, list.Quads.Length);
        Assert.Equal(199f, list.Quads[0].Rect.X);

        list.Clear();
        list.Add(Quad(0, 42));

        Assert.Equal(1, list.Quads.Length);
        Assert.Equal(42f, list.Quads[0].Rect.X);
    }

    [Fact]
    public void Intersect_of_disjoint_rects_is_empty()
    {
        // The gap must give zero sizes, not the negative ones that plain subtraction of the edges
        // would produce.
        var overlap = new ScreenRect(0, 0, 10, 10).Intersect(new ScreenRect(20, 20, 5, 5));
        Assert.Equal(0f, overlap.Width);
        Assert.Equal(0f, overlap.Height);
        Assert.Equal(new ScreenRect(5, 5, 5, 5), new ScreenRect(0, 0, 10, 10).Intersect(new ScreenRect(5, 5, 10, 10)));
    }
}
