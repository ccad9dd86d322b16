namespace Zorvan.Engine.Input;

/// <summary>One press or release of a key or a mouse button, as the device reported it.</summary>
public readonly record struct ButtonTransition
{
    private ButtonTransition(Key key, MouseButton? mouseButton, bool isDown)
    {
        Key = key;
        MouseButton = mouseButton;
        IsDown = isDown;
    }

    /// <summary><see cref="Key.None"/> for a mouse button.</summary>
    public Key Key { get; }

    /// <summary>Null for a key.</summary>
    public MouseButton? MouseButton { get; }

    public bool IsDown { get; }

    public static ButtonTransition OfKey(Key key, bool isDown) => new(key, null, isDown);

    public static ButtonTransition OfMouse(MouseButton button, bool isDown) => new(Key.None, button, isDown);

    internal bool SameButton(in ButtonTransition other) => Key == other.Key && MouseButton == other.MouseButton;
}
