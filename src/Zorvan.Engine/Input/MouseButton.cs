namespace Zorvan.Engine.Input;

/// <summary>The mouse buttons the engine reads.</summary>
public enum MouseButton
{
    Left,
    Right,
    Middle,
}
