using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>Engine-side touch state with a fixed number of finger slots; slot 0 is the primary touch.</summary>
public sealed class Touchscreen
{
    public const int MaxTouches = 10;

    private readonly TouchState[] touches = new TouchState[MaxTouches];

    public ref TouchState this[int index] => ref touches[index];

    /// <summary>Number of fingers currently down, counted over the leading pressed slots.</summary>
    public int ActiveTouchCount
    {
        get
        {
            var count = 0;
            foreach (var touch in touches)
                if (touch.IsPressed)
                    count++;
            return count;
        }
    }

    public Vector2 PrimaryDelta => touches[0].Delta;

    public void Clear() => Array.Clear(touches);
}
