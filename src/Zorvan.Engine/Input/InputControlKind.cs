namespace Zorvan.Engine.Input;

public enum InputControlKind
{
    /// <summary>0 or 1 (a key, a mouse or pad button, a finger press).</summary>
    Button,
    /// <summary>One float (a trigger, one direction of a stick).</summary>
    Axis,
    /// <summary>Two floats (a stick, a pointer delta, the wheel).</summary>
    Vector2,
}
