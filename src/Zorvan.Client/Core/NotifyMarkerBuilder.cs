using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>Builds the badge marker: a small red dot in the top right corner of its element.</summary>
public static class NotifyMarkerBuilder
{
    public static GameObject Build()
    {
        var dot = UiFactory.Panel("NotifyMarker", null, ColorUtil.TryParseHexColor(ColorUtil.unreadyTextHexColor));
        var rect = dot.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new System.Numerics.Vector2(1f, 1f);
        rect.SizeDelta = new System.Numerics.Vector2(24, 24);
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        dot.RaycastTarget = false;
        return dot.GameObject;
    }
}
