namespace Zorvan.Engine.UI;

/// <summary>The preferred size of an object for layout: a layout element's override, its layout group's, its graphic's, or 0.</summary>
public static class LayoutUtility
{
    public static float PreferredSize(RectTransform rect, Axis axis, UiSystem system)
    {
        float? graphicSize = null;
        // Indexed, not foreach: enumerating the read-only list would box its enumerator on every layout pass.
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutElement { IsActiveAndEnabled: true } element:
                    var value = axis == Axis.Horizontal ? element.PreferredWidth : element.PreferredHeight;
                    if (value >= 0)
                    {
                        return value;
                    }

                    break;
                case LayoutGroup { IsActiveAndEnabled: true } group:
                    return group.PreferredSize(axis, system, rect);
                case Graphic { IsActiveAndEnabled: true } graphic:
                    graphicSize = graphic.PreferredSize(axis, system, axis == Axis.Horizontal ? rect.Rect.Height : rect.Rect.Width);
                    break;
            }
        }

        // Nothing to ask: like an empty object, it wants no room of its own.
        return graphicSize ?? 0f;
    }

    /// <summary>The size a child has along an axis from its anchors and size delta, before layout applies it.</summary>
    internal static float CurrentSize(RectTransform child, RectTransform parent, Axis axis)
    {
        var i = (int)axis;
        return (child.AnchorMax[i] - child.AnchorMin[i]) * parent.Rect.Size[i] + child.SizeDelta[i];
    }

    internal static bool Ignored(RectTransform rect) =>
        !rect.GameObject.ActiveSelf || rect.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };
}
