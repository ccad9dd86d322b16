/*
 * Writes the preferred size that LayoutUtility reports into the node's own SizeDelta, separately
 * for each axis set to PreferredSize.
 */
namespace Zorvan.Engine.UI;

/// <summary>Sizes its own rectangle to its content's preferred size (its layout group's or its text's) along the chosen axes.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal void Apply(UiSystem system, RectTransform node, UiRect parentRect)
    {
        if (HorizontalFit == FitMode.PreferredSize)
        {
            Fit(node, Axis.Horizontal, LayoutUtility.PreferredSize(node, Axis.Horizontal, system), parentRect);
        }

        if (VerticalFit == FitMode.PreferredSize)
        {
            Fit(node, Axis.Vertical, LayoutUtility.PreferredSize(node, Axis.Vertical, system), parentRect);
        }
    }

    private static void Fit(RectTransform node, Axis axis, float size, UiRect parentRect)
    {
        var i = (int)axis;
        var span = (node.AnchorMax[i] - node.AnchorMin[i]) * parentRect.Size[i];
        var delta = node.SizeDelta;
        // SizeDelta holds only what exceeds the anchor span: with anchors 0 and 1 in a parent 300
        // wide and a preferred width of 120, it becomes 120 - 300 = -180.
        delta[i] = size - span;
        node.SizeDelta = delta;
    }
}
