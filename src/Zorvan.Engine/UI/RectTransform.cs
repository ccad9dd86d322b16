using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// A transform with a rectangle laid out in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), a size delta (size beyond the anchors' span) and an anchored position (the pivot's offset
/// from the anchor reference point). The rectangle is recomputed by the UI system when something changes.
/// Local position stays the truth for position, so tweens that move it keep working; the anchored position
/// is read back from it.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private UiRect rect = new(-50f, -50f, 100f, 100f);

    // The anchor reference point and local position the last layout wrote; a differing local position was moved by
    // someone else, and the anchored position follows it.
    private Vector2 anchorReference;
    private Vector2 writtenLocalPosition;
    private bool hasLayout;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    public Vector2 Pivot { get => this.pivot; set => Set(ref this.pivot, value); }

    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    public Vector2 AnchoredPosition
    {
        get => hasLayout && LocalXY != writtenLocalPosition ? LocalXY - anchorReference : anchoredPosition;
        set
        {
            anchoredPosition = value;
            if (hasLayout)
            {
                WriteLocalPosition(anchorReference + value);
            }

            MarkLayoutDirty();
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public UiRect Rect => this.rect;

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Grows with every change of the rectangle or of the placement in the canvas; graphics redraw on change.</summary>
    public int Version { get; private set; }

    internal bool LayoutDirty { get; private set; } = true;

    private Vector2 LocalXY => new(LocalPosition.X, LocalPosition.Y);

    /// <summary>Stretches to fill the parent (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis while keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var i = (int)axis;
        var span = (AnchorMax[i] - AnchorMin[i]) * parentSize[i];
        var delta = SizeDelta;
        delta[i] = size - span;
        SizeDelta = delta;
    }

    /// <summary>The four corners in canvas world space (screen pixels, y up): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = this.rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>A screen point (pixels, origin top left, y down) in this rectangle's local space; false when the plane cannot be hit.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var canvas = GetComponentInParent<Canvas>();
        var screenHeight = canvas?.RootCanvas.ScreenSize.Y ?? 0f;
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }

        var world = new Vector3(screenPoint.X, screenHeight - screenPoint.Y, 0);
        var p = Vector3.Transform(world, inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var local) && this.rect.Contains(local);

    internal UiRect ParentRect => Parent is RectTransform parent ? parent.rect : this.rect with { X = 0, Y = 0 };

    internal void MarkLayoutDirty()
    {
        LayoutDirty = true;
        Version++;
    }

    /// <summary>Recomputes rectangle and position from the parent's rectangle; true when either changed.</summary>
    internal bool ApplyLayout(UiRect parentRect)
    {
        var anchorMinPoint = parentRect.PointAt(anchorMin);
        var anchorMaxPoint = parentRect.PointAt(anchorMax);
        var reference = anchorMinPoint + (anchorMaxPoint - anchorMinPoint) * this.pivot;
        var size = anchorMaxPoint - anchorMinPoint + sizeDelta;
        var rect = new UiRect(-this.pivot.X * size.X, -this.pivot.Y * size.Y, size.X, size.Y);
        var anchored = AnchoredPosition;
        var changed = rect != this.rect || reference != anchorReference || !hasLayout || anchored != anchoredPosition;
        anchoredPosition = anchored;
        anchorReference = reference;
        this.rect = rect;
        hasLayout = true;
        WriteLocalPosition(reference + anchored);
        LayoutDirty = false;
        if (changed)
        {
            Version++;
        }

        return changed;
    }

    /// <summary>Sets the rectangle directly, for a root canvas whose size the screen decides.</summary>
    internal void ApplyRootLayout(Vector2 size, Vector2 position, float scale)
    {
        var rect = new UiRect(-this.pivot.X * size.X, -this.pivot.Y * size.Y, size.X, size.Y);
        if (rect != this.rect || LocalXY != position || LocalScale != new Vector3(scale, scale, 1f))
        {
            this.rect = rect;
            sizeDelta = size;
            LocalPosition = new Vector3(position, 0);
            LocalScale = new Vector3(scale, scale, 1f);
            Version++;
        }

        writtenLocalPosition = position;
        anchorReference = Vector2.Zero;
        anchoredPosition = position;
        hasLayout = true;
        LayoutDirty = false;
    }

    protected override void OnWorldChanged() => Version++;

    protected override void OnParentChanged() => MarkLayoutDirty();

    protected override void OnChildrenChanged() => MarkLayoutDirty();

    private void WriteLocalPosition(Vector2 position)
    {
        writtenLocalPosition = position;
        if (LocalXY != position)
        {
            LocalPosition = new Vector3(position, LocalPosition.Z);
        }
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var size = offsetMax - offsetMin;
        SizeDelta = size;
        AnchoredPosition = offsetMin + size * Pivot;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        // Keep the anchored position as it reads now: a changed anchor must not turn a moved local position into a jump.
        anchoredPosition = AnchoredPosition;
        writtenLocalPosition = LocalXY;
        field = value;
        MarkLayoutDirty();
    }
}
