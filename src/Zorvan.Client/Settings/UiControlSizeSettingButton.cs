using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The size handle of an editable control: with the pivot at the lower-left corner, the upper-right corner follows the finger.</summary>
public class UiControlSizeSettingButton : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private RectTransform? control;

    public event Action<Vector3>? OnSentCurrentLocalPosition;

    public void Initialize(RectTransform controlRect) => control = controlRect;

    public void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (control is not null && control.ScreenPointToLocal(eventData.Position, out var local))
        {
            var corner = local - control.Rect.Min;
            OnSentCurrentLocalPosition?.Invoke(new Vector3(corner, 0));
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }
}
