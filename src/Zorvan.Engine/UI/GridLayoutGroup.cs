/*
 * Places a node's layout children in equal cells, filling each row from the left before starting
 * the next. PreferredSize and Arrange both take their column count from Columns, so for the same
 * width the measured rows match the placed ones. Without a fixed count, that number depends on the
 * node's current width, so the width must be settled before the height is measured.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>Lays children out in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int FixedColumnCount { get; set; }

    internal override float PreferredSize(Axis axis, UiSystem system, RectTransform node)
    {
        var count = LayoutChildren(node).Count;
        var columns = Columns(node, count);
        if (axis == Axis.Horizontal)
        {
            return Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X;
        }

        // Rounds up so a part-filled last row counts: 7 children in 3 columns give (7 + 2) / 3 = 3
        // rows.
        var rows = columns == 0 ? 0 : (count + columns - 1) / columns;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(UiSystem system, RectTransform node, bool rectChanged)
    {
        var children = LayoutChildren(node);
        var columns = Columns(node, children.Count);
        if (columns == 0)
        {
            return;
        }

        var rows = (children.Count + columns - 1) / columns;
        var blockWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        var blockHeight = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Alignment shares out only spare room; a block wider than the node stays at the left
        // padding.
        var left = Padding.Left + Math.Max(0, node.Rect.Width - Padding.Horizontal - blockWidth) * AlignmentFraction(Axis.Horizontal);
        var top = Padding.Top + Math.Max(0, node.Rect.Height - Padding.Vertical - blockHeight) * AlignmentFraction(Axis.Vertical);
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            Place(children[i], left + column * (CellSize.X + Spacing.X), top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }

    private int Columns(RectTransform node, int count)
    {
        if (count == 0)
        {
            return 0;
        }

        if (FixedColumnCount > 0)
        {
            return Math.Min(FixedColumnCount, count);
        }

        var available = node.Rect.Width - Padding.Horizontal;
        // The last column has no spacing after it, hence the extra one: width 320, cells 100 and
        // spacing 10 give 330 / 110 = 3.
        var fit = (int)MathF.Floor((available + Spacing.X) / Math.Max(1f, CellSize.X + Spacing.X));
        return Math.Clamp(fit, 1, count);
    }
}
