using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>One finger slot of the touch screen, in screen pixels; delta is per frame.</summary>
public struct TouchState
{
    public int TouchId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 Delta;

    public readonly bool IsPressed => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
