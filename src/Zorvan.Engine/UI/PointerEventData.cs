using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>The state of one pointer as widgets see it; positions in screen pixels (origin top left, y down).</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>0 for the mouse (or the first touch), the touch id otherwise.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Seconds (unscaled) the pointer has been held, updated every frame while pressed.</summary>
    public float PressDuration { get; internal set; }

    internal float PressTime { get; set; }

    /// <summary>The object under the pointer (the hit graphic's object).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }

    internal bool EligibleForClick { get; set; }

    internal List<GameObject> Hovered { get; } = [];
}
