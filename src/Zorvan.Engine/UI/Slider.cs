/*
 * Keeps a number within a range and shows it by moving the anchors of a fill and a handle. A press
 * or drag becomes a fraction of the track in SetFromPointer, then passes through NormalizedValue
 * and Value to Set, where changes to the limits and to whole-number mode also arrive. Set clamps
 * and rounds, updates the visuals and only then raises OnValueChanged, so listeners see a finished
 * state.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the
/// widget; the fill rectangle and handle follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private PerInstance<UiEvent<float>> onValueChanged;
    /// <summary>
    /// May be greater than max: Set sorts the two before clamping, and the scale then runs
    /// backwards.
    /// </summary>
    private float min;
    private float max = 1f;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    /// <summary>
    /// Written only by Set, so it has been through the clamping and rounding there.
    /// </summary>
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;

    public UiEvent<float> OnValueChanged => onValueChanged.For(this, static () => new UiEvent<float>());

    public float MinValue
    {
        get => this.min;
        set
        {
            this.min = value;
            // The current value is fitted to the new limit and may raise the event. Going from
            // 0..1 to 5..10 by setting MinValue first moves a value of 0 to 1, then MaxValue moves
            // it to 5, with two events.
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => this.max;
        set
        {
            this.max = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => this.value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An almost empty range reads as 0 instead of dividing by nearly zero. With min 10 and max
        // 0, a value of 2.5 gives 0.75.
        get => MathF.Abs(this.max - this.min) < 1e-6f ? 0f : Math.Clamp((this.value - this.min) / (this.max - this.min), 0f, 1f);
        set => Value = this.min + (this.max - this.min) * value;
    }

    /// <summary>Stretched from the start edge to the value; shows the value at once when it is set.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value; shows the value at once when it is set.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first to record the pressed state and tint the graphic.
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    /// <summary>
    /// Nothing to prepare: the press has already set the value, and OnDrag uses the pointer's
    /// absolute position.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on every event, so a slider disabled in the middle of a drag stops following the
        // pointer.
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    /// <summary>
    /// True where the normalised value 0 lies at the upper end of the axis.
    /// </summary>
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void SetFromPointer(Vector2 screenPoint)
    {
        // The track is the fill's parent when there is one (the "fill area"), else the slider itself.
        var track = FillRect?.Parent as RectTransform ?? HandleRect?.Parent as RectTransform ?? (RectTransform)Transform;
        if (!track.ScreenPointToLocal(screenPoint, out var local))
        {
            return;
        }

        var rect = track.Rect;
        // On a track starting at -100 and 200 wide, a local X of 50 gives 0.75, or 0.25 when
        // reversed. The floor avoids dividing by a track of no size.
        var t = AxisIndex == 0 ? (local.X - rect.X) / Math.Max(rect.Width, 1e-3f) : (local.Y - rect.Y) / Math.Max(rect.Height, 1e-3f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float value, bool notify)
    {
        var low = Math.Min(this.min, this.max);
        var high = Math.Max(this.min, this.max);
        // Math.Clamp throws if its limits are out of order, hence the sorting above; NaN and
        // infinities become the low limit.
        var clamped = float.IsFinite(value) ? Math.Clamp(value, low, high) : low;
        if (wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            clamped = MathF.Round(clamped);
        }

        if (clamped == this.value)
        {
            // The visuals are still updated because a limit may have moved under an unchanged
            // value. Returning without an event also ends the loop when a listener sets the same
            // value again.
            UpdateVisuals();
            return;
        }

        this.value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(this.value);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = AxisIndex;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                // At 0.25 the fill spans 0.75 to 1 when reversed and 0 to 0.25 otherwise; across
                // the axis it stays fully stretched.
                min[axis] = 1f - t;
            }
            else
            {
                max[axis] = t;
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - t : t;
            // Both anchors meet at one point along the axis, so the handle moves with the value
            // without being stretched by it.
            min[axis] = at;
            max[axis] = at;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }
}
