using System.Numerics;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.UI;

/// <summary>Places (and optionally sizes) the active children of its object; runs in the UI system's layout pass.</summary>
public abstract class LayoutGroup : Behaviour
{
    private PerInstance<List<RectTransform>> childList;

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected List<RectTransform> LayoutChildren(RectTransform node)
    {
        var children = childList.For(this, static () => []);
        children.Clear();
        // Indexed: enumerating the read-only list would box its enumerator on every layout pass.
        var all = node.Children;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is RectTransform rect && !LayoutUtility.Ignored(rect))
            {
                children.Add(rect);
            }
        }

        return children;
    }

    internal abstract void Arrange(UiSystem system, RectTransform node, bool rectChanged);

    internal abstract float PreferredSize(Axis axis, UiSystem system, RectTransform node);

    /// <summary>Puts a child's top left corner at (x, y) below the parent's top left, with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * width, -(y + (1 - child.Pivot.Y) * height));
    }

    /// <summary>0, 0.5 or 1: where along an axis the children sit when they leave room.</summary>
    protected float AlignmentFraction(Axis axis) => axis == Axis.Horizontal ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
}
