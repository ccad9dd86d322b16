/*
 * Moves Content inside a view by drag, wheel, glide and spring. Pointer handlers and the
 * normalised setters work out a wanted anchored position, OffsetFor measures how far it lies from
 * the allowed range, and SetContentPosition applies it and raises OnValueChanged. LateUpdate runs
 * on unscaled time: while a drag lasts it only samples the speed, and afterwards it uses that
 * speed to glide or spring back. Vectors are indexed by axis, 0 for X and 1 for Y, and a locked
 * axis keeps its position whatever is asked of it.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// A scrolling view: its content is moved by dragging and by the wheel inside a viewport, with elastic or clamped
/// edges and inertia after a fling. Positions are read and set as normalised values (0 bottom/left, 1 top/right).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private PerInstance<UiEvent<Vector2>> onValueChanged;
    /// <summary>
    /// In anchored-position units per second, so a positive Y moves the content up.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Pointer in the view's local space at the press; forms a pair with contentStart, and both are
    /// valid only while dragging is true.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate that ran with time passed; the drag speed
    /// is measured against it.
    /// </summary>
    private Vector2 previousPosition;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after an elastic overshoot.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public Vector2 Velocity
    {
        get => this.velocity;
        set => this.velocity = value;
    }

    public bool IsDragging => this.dragging;

    public UiEvent<Vector2> OnValueChanged => onValueChanged.For(this, static () => new UiEvent<Vector2>());

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is applied separately, so a change on both raises OnValueChanged twice,
            // the first time with the new X and the old Y.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Without a Viewport the object's own transform must be a RectTransform, or the cast throws.
    /// </summary>
    private RectTransform View => Viewport ?? (RectTransform)Transform;

    public void StopMovement() => this.velocity = Vector2.Zero;

    /// <summary>
    /// A press halts a glide at once, even if no drag follows.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => this.velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press, not from where the drag threshold was crossed, so the content does not lag the finger.
        if (Content is null || !View.ScreenPointToLocal(eventData.PressPosition, out pointerStart))
        {
            // The dragging flag stays unset here, so the OnDrag calls that follow are ignored.
            return;
        }

        this.velocity = Vector2.Zero;
        contentStart = Content.AnchoredPosition;
        this.dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!this.dragging || Content is null || !View.ScreenPointToLocal(eventData.Position, out var local))
        {
            return;
        }

        // Worked out from the start of the drag, not from the last event, so the elastic
        // correction below is not applied on top of itself.
        var position = contentStart + (local - pointerStart);
        var offset = OffsetFor(position);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Undo the correction partly: the further past the edge, the less the content follows the finger.
            var viewSize = View.Rect.Size;
            for (var axis = 0; axis < 2; axis++)
            {
                if (offset[axis] != 0)
                {
                    position[axis] -= RubberDelta(offset[axis], viewSize[axis]);
                }
            }
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is kept, and LateUpdate turns it into the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => this.dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            // In a view that only scrolls vertically, a mostly sideways wheel movement scrolls it
            // too.
            delta.Y = delta.X;
        }

        // Wheel up shows what lies above: the content moves down.
        var move = new Vector2(-delta.X, -delta.Y) * ScrollSensitivity;
        // The two negations on X cancel out, while Y keeps one: a delta of (0, 1) at sensitivity
        // 20 lowers the content by 20 units.
        var position = Content.AnchoredPosition + new Vector2(-move.X, move.Y);
        if (MovementType == MovementType.Clamped)
        {
            // Only clamped content is held at the edge here; elastic content may pass it and is
            // pulled back by LateUpdate.
            position += OffsetFor(position);
        }

        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Host.Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            // The speed sample below divides by dt. previousPosition is left alone, so movement
            // made now counts in the next frame that has time.
            return;
        }

        var position = Content.AnchoredPosition;
        var offset = OffsetFor(position);
        if (!this.dragging && (offset != Vector2.Zero || this.velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                // Past an edge the spring replaces the glide and starts from the fling's speed, so
                // the content overshoots smoothly before it returns.
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = this.velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    this.velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, half a second keeps about 0.37 of the speed. Below 1 unit per second
                    // it is cut to zero, since decay alone would not end.
                    this.velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(this.velocity[axis]) < 1f)
                    {
                        this.velocity[axis] = 0f;
                    }

                    position[axis] += this.velocity[axis] * dt;
                }
                else
                {
                    this.velocity[axis] = 0f;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                var clamp = OffsetFor(position);
                position += clamp;
                // An axis that hit the edge loses its speed, otherwise it would push against the
                // edge on later frames; the other axis glides on.
                this.velocity = new Vector2(clamp.X != 0 ? 0 : this.velocity.X, clamp.Y != 0 ? 0 : this.velocity.Y);
            }

            SetContentPosition(position);
        }

        if (this.dragging && Inertia)
        {
            var current = (position - previousPosition) / dt;
            // Blends towards the latest speed, by about a sixth per frame at 60 frames per second,
            // to smooth out jitter. A finger held still draws the speed towards zero, so letting
            // go after a pause gives no fling.
            this.velocity = Vector2.Lerp(this.velocity, current, Math.Min(1f, dt * 10f));
        }

        previousPosition = position;
    }

    /// <summary>How far the content must move for its edges to sit at the view's edges (zero when inside).</summary>
    internal Vector2 OffsetFor(Vector2 anchoredPosition)
    {
        if (Content is null || MovementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }

        var (contentMin, contentMax) = ContentBounds(anchoredPosition);
        var view = View.Rect;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 && !Horizontal) || (axis == 1 && !Vertical))
            {
                // A locked axis reports no offset, so the spring and the clamp leave it alone.
                continue;
            }

            var viewMin = view.Min[axis];
            var viewMax = view.Max[axis];
            var size = contentMax[axis] - contentMin[axis];
            var excess = size - (viewMax - viewMin);
            if (excess < 0)
            {
                // Content smaller than the view rests at its pivot's side (the top for a usual list).
                var desiredMin = viewMin - excess * Content.Pivot[axis];
                // With a view from -200 to 200, content 100 high and pivot 1, excess is -300 and
                // desiredMin is 100, so the content rests at 100 to 200, against the top.
                offset[axis] = desiredMin - contentMin[axis];
            }
            else if (contentMin[axis] > viewMin)
            {
                offset[axis] = viewMin - contentMin[axis];
            }
            else if (contentMax[axis] < viewMax)
            {
                offset[axis] = viewMax - contentMax[axis];
            }
        }

        return offset;
    }

    private (Vector2 Min, Vector2 Max) ContentBounds(Vector2 anchoredPosition)
    {
        // The content's rectangle in the view's space, for the content placed at the given anchored position.
        var content = Content!;
        // Added to the bounds unconverted, which relies on the content's parent and the view
        // having the same scale and axes.
        var shift = anchoredPosition - content.AnchoredPosition;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        content.GetWorldCorners(corners);
        var toView = View.WorldToLocalMatrix;
        var a = System.Numerics.Vector3.Transform(corners[0], toView);
        var b = System.Numerics.Vector3.Transform(corners[2], toView);
        // Sorted per axis, because a mirrored transform can swap the two opposite corners.
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)) + shift;
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)) + shift;
        return (min, max);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var (min, max) = ContentBounds(Content.AnchoredPosition);
        var view = View.Rect;
        var hidden = (max[axis] - min[axis]) - view.Size[axis];
        // With 1000 units of content in a view of 400, 600 are hidden; a lower edge 300 below the
        // view's gives 0.5. Content that fits has nothing to divide by and reads as 1 or 0,
        // depending on whether it sits above the view's lower edge.
        return hidden <= 0 ? (min[axis] > view.Min[axis] ? 1f : 0f) : Math.Clamp((view.Min[axis] - min[axis]) / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        var (min, max) = ContentBounds(Content.AnchoredPosition);
        var view = View.Rect;
        var hidden = (max[axis] - min[axis]) - view.Size[axis];
        // The inverse of GetNormalized: 1 puts the content's lower edge the full hidden length
        // below the view's, which lines up the upper edges. If the content fits, the value makes
        // no difference.
        var wantedMin = view.Min[axis] - Math.Clamp(value, 0f, 1f) * Math.Max(0f, hidden);
        var position = Content.AnchoredPosition;
        position[axis] += wantedMin - min[axis];
        this.velocity[axis] = 0f;
        SetContentPosition(position);
    }

    /// <summary>
    /// Drag, wheel, glide and the normalised setters all end here. The event is raised only on a
    /// real change and after the move, so listeners read the new position; code that writes
    /// Content.AnchoredPosition directly raises none.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        if (!Horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }

        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// Maps an overshoot to a smaller one that nears viewSize but does not reach it: 100 units past
    /// the edge of a 400 unit view show as about 48. The sign is kept, and the floor of 1 avoids
    /// dividing by an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / ((MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1f)) + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring towards the target.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps omega finite when Elasticity is zero or negative; the content then returns almost
        // at once.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e^-x and shrinks towards 0 as dt grows, so a long frame lands near the
        // target instead of blowing up. From rest, 100 units away with smoothTime 0.1 and dt 1/60,
        // x is 0.33, exp about 0.72, and about 96 units remain.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
