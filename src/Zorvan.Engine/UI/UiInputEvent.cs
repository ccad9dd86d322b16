using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// One input event for the UI, in screen pixels (origin top left, y down). Pointer 0 is the mouse (or the first touch);
/// further touches use their own ids.
/// </summary>
public readonly record struct UiInputEvent(UiInputKind Kind, int PointerId, PointerPhase Phase, Vector2 Position, Vector2 ScrollDelta, string? Text, UiKey Key, bool Shift)
{
    public static UiInputEvent Pointer(int pointerId, PointerPhase phase, Vector2 position) =>
        new(UiInputKind.Pointer, pointerId, phase, position, default, null, default, false);

    public static UiInputEvent Scroll(Vector2 position, Vector2 delta) =>
        new(UiInputKind.Scroll, 0, PointerPhase.Move, position, delta, null, default, false);

    public static UiInputEvent TextInput(string text) => new(UiInputKind.Text, 0, default, default, default, text, default, false);

    public static UiInputEvent KeyPress(UiKey key, bool shift = false) => new(UiInputKind.Key, 0, default, default, default, null, key, shift);
}

public enum UiInputKind
{
    Pointer,
    Scroll,
    Text,
    Key,
}
