/*
 * Turns pointer positions into positions inside the parent and reports them through an event,
 * without moving the control itself. UiControlSetting.Initialize supplies both boxes and
 * subscribes SetPosition, which clamps and applies each reported value.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The move handle of an editable control: the control follows the finger, keeping the point where it was grabbed.</summary>
public class UiControlPositionSettingBox : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private RectTransform? parent;
    private RectTransform? control;
    private Vector2 distanceFromPivot;

    public event Action<Vector3>? OnSentCurrentLocalPosition;

    public void Initialize(RectTransform parentRect, RectTransform controlRect)
    {
        parent = parentRect;
        control = controlRect;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (control is null || !TryParentPoint(eventData.Position, out var point))
        {
            return;
        }

        // AnchoredPosition is comparable with the point because UiControlSetting sets the anchors
        // and pivot to the lower-left corner. Grabbing at (120, 80) a control at (100, 50) stores
        // (20, 30); dragging to (150, 90) then reports (130, 60).
        distanceFromPivot = point - control.AnchoredPosition;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (TryParentPoint(eventData.Position, out var point))
        {
            var position = point - distanceFromPivot;
            OnSentCurrentLocalPosition?.Invoke(new Vector3(position, 0));
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    /// <summary>A screen point measured from the parent's lower-left corner.</summary>
    private bool TryParentPoint(Vector2 screen, out Vector2 point)
    {
        point = default;
        if (parent is null || !parent.ScreenPointToLocal(screen, out var local))
        {
            return false;
        }

        // Rect.Min moves the origin to the corner: with Min.X at -200, a local X of -50 becomes
        // 150.
        point = local - parent.Rect.Min;
        return true;
    }
}
