/*
 * Measures children and places them one after another along MainAxis, which a subclass picks,
 * aligning each one separately on the other axis. PreferredSize adds up the room the children
 * want, while Arrange measures them again, shares out spare room and writes the result through
 * Place. Both get sizes from ChildSize, which reads a child's current size unless the group
 * controls that axis. Place overwrites anchors and size delta, so an uncontrolled child that was
 * stretched keeps its first placed size on later passes.
 */
namespace Zorvan.Engine.UI;

/// <summary>Lays children out in a row or a column, with spacing, padding, alignment and optional size control.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private PerInstance<float[]> sizes;

    public float Spacing { get; set; }

    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    /// <summary>
    /// Has an effect only while ControlChildWidth is also on; the height pair works the same way.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    protected abstract Axis MainAxis { get; }

    internal override float PreferredSize(Axis axis, UiSystem system, RectTransform node)
    {
        var children = LayoutChildren(node);
        var padding = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        var total = 0f;
        foreach (var child in children)
        {
            // Infinity turns off the cap in ChildSize, so the group reports what its children
            // want, not what fits.
            var size = ChildSize(child, node, axis, system, float.PositiveInfinity);
            total = axis == MainAxis ? total + size : Math.Max(total, size);
        }

        if (axis == MainAxis && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }

        return total + padding;
    }

    internal override void Arrange(UiSystem system, RectTransform node, bool rectChanged)
    {
        var children = LayoutChildren(node);
        if (children.Count == 0)
        {
            return;
        }

        var main = MainAxis;
        var cross = main == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        var rect = node.Rect;
        var innerWidth = rect.Width - Padding.Horizontal;
        var innerHeight = rect.Height - Padding.Vertical;
        var mainInner = main == Axis.Horizontal ? innerWidth : innerHeight;
        var crossInner = main == Axis.Horizontal ? innerHeight : innerWidth;
        // Laid out every frame: the sizes live in a buffer kept per group, not a new array each time.
        var buffer = this.sizes.For(this, static () => new float[8]);
        if (buffer.Length < children.Count)
        {
            // At least doubles, so 9 children give 16 slots; storing the new array keeps the next
            // pass from allocating again.
            buffer = new float[Math.Max(children.Count, buffer.Length * 2)];
            this.sizes.Set(this, buffer);
        }
        var sizes = buffer.AsSpan(0, children.Count);
        var total = Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], node, main, system, mainInner);
            total += sizes[i];
        }

        var expandMain = main == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;
        var controlMain = main == Axis.Horizontal ? ControlChildWidth : ControlChildHeight;
        // Spare room is split equally, not in proportion: sizes 50 and 70 with spacing 10 in 200
        // leave 70, giving 85 and 105. Children that overflow are not shrunk.
        if (expandMain && controlMain && total < mainInner)
        {
            var extra = (mainInner - total) / children.Count;
            for (var i = 0; i < sizes.Length; i++)
            {
                sizes[i] += extra;
            }

            total = mainInner;
        }

        // On overflow the leftover counts as 0, so children start at the padding and run past the
        // far edge whatever the alignment.
        var cursor = (main == Axis.Horizontal ? Padding.Left : Padding.Top) + Math.Max(0, mainInner - total) * AlignmentFraction(main);
        var expandCross = cross == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;
        var controlCross = cross == Axis.Horizontal ? ControlChildWidth : ControlChildHeight;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var crossSize = controlCross
                ? (expandCross ? crossInner : Math.Min(ChildSize(child, node, cross, system, crossInner), crossInner))
                : LayoutUtility.CurrentSize(child, node, cross);
            // Not clamped, unlike the main axis: an uncontrolled child larger than the inner size
            // gets a negative leftover and, when centred, sticks out equally on both sides.
            var crossOffset = (cross == Axis.Horizontal ? Padding.Left : Padding.Top) + (crossInner - crossSize) * AlignmentFraction(cross);
            if (main == Axis.Horizontal)
            {
                Place(child, cursor, crossOffset, sizes[i], crossSize);
            }
            else
            {
                Place(child, crossOffset, cursor, crossSize, sizes[i]);
            }

            cursor += sizes[i] + Spacing;
        }
    }

    private float ChildSize(RectTransform child, RectTransform node, Axis axis, UiSystem system, float available)
    {
        var controls = axis == Axis.Horizontal ? ControlChildWidth : ControlChildHeight;
        if (!controls)
        {
            return LayoutUtility.CurrentSize(child, node, axis);
        }

        var preferred = LayoutUtility.PreferredSize(child, axis, system);
        // Only the cross axis is capped; main axis sizes stay as preferred even when a finite room
        // is passed.
        return float.IsFinite(available) && axis != MainAxis ? Math.Min(preferred, available) : preferred;
    }
}
