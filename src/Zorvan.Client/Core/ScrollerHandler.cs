using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>The size of a list item along its list's scroll axis.</summary>
public static class ScrollerHandler
{
    public static int GetScalingItem(RectTransform item, ScrollerType type) => type switch
    {
        ScrollerType.Horizontal => (int)item.Rect.Width,
        ScrollerType.Vertical => (int)item.Rect.Height,
        _ => 0,
    };
}
