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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private UiRect _rect = new(-50f, -50f, 100f, 100f);

    // The anchor reference point and local position the last layout wrote; a differing local position was moved by
    // someone else, and the anchored position follows it.
    private Vector2 _anchorReference;
    private Vector2 _writtenLocalPosition;
    private bool _hasLayout;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    public Vector2 AnchoredPosition
    {
        get => _hasLayout && LocalXY != _writtenLocalPosition ? LocalXY - _anchorReference : _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            if (_hasLayout)
            {
                WriteLocalPosition(_anchorReference + value);
            }

            MarkLayoutDirty();
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public UiRect Rect => _rect;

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
        var r = _rect;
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

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var local) && _rect.Contains(local);

    internal UiRect ParentRect => Parent is RectTransform parent ? parent._rect : _rect with { X = 0, Y = 0 };

    internal void MarkLayoutDirty()
    {
        LayoutDirty = true;
        Version++;
    }

    /// <summary>Recomputes rectangle and position from the parent's rectangle; true when either changed.</summary>
    internal bool ApplyLayout(UiRect parentRect)
    {
        var anchorMinPoint = parentRect.PointAt(_anchorMin);
        var anchorMaxPoint = parentRect.PointAt(_anchorMax);
        var reference = anchorMinPoint + (anchorMaxPoint - anchorMinPoint) * _pivot;
        var size = anchorMaxPoint - anchorMinPoint + _sizeDelta;
        var rect = new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchored = AnchoredPosition;
        var changed = rect != _rect || reference != _anchorReference || !_hasLayout || anchored != _anchoredPosition;
        _anchoredPosition = anchored;
        _anchorReference = reference;
        _rect = rect;
        _hasLayout = true;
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
        var rect = new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect || LocalXY != position || LocalScale != new Vector3(scale, scale, 1f))
        {
            _rect = rect;
            _sizeDelta = size;
            LocalPosition = new Vector3(position, 0);
            LocalScale = new Vector3(scale, scale, 1f);
            Version++;
        }

        _writtenLocalPosition = position;
        _anchorReference = Vector2.Zero;
        _anchoredPosition = position;
        _hasLayout = true;
        LayoutDirty = false;
    }

    protected override void OnWorldChanged() => Version++;

    protected override void OnParentChanged() => MarkLayoutDirty();

    protected override void OnChildrenChanged() => MarkLayoutDirty();

    private void WriteLocalPosition(Vector2 position)
    {
        _writtenLocalPosition = position;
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
        _anchoredPosition = AnchoredPosition;
        _writtenLocalPosition = LocalXY;
        field = value;
        MarkLayoutDirty();
    }
}
