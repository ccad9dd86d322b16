using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>Engine-side mouse state in screen pixels (y grows downward); delta and scroll are per frame.</summary>
public sealed class Mouse
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    /// <summary>Wheel movement this frame; one notch is 120 on most platforms.</summary>
    public Vector2 Scroll { get; set; }
    public bool LeftButton { get; set; }
    public bool RightButton { get; set; }
    public bool MiddleButton { get; set; }
}
