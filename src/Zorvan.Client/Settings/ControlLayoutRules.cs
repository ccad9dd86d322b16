using System.Numerics;

namespace Zorvan.Client.Settings;

/// <summary>
/// Limits that keep the race controls usable: every control at least <see cref="MinControlSize"/> wide and high and
/// no larger than its parent, its box wholly inside the parent, and the joystick's travel kept at 20 or more.
/// </summary>
public static class ControlLayoutRules
{
    public const float MinControlSize = 60f;
    public const float MinTravel = 20f;

    public static Vector2 ClampSize(Vector2 size, Vector2 parentSize) => new(
        Math.Clamp(Finite(size.X), MinControlSize, Math.Max(MinControlSize, parentSize.X)),
        Math.Clamp(Finite(size.Y), MinControlSize, Math.Max(MinControlSize, parentSize.Y)));

    /// <summary>The lower-left corner of a control of <paramref name="size"/> held inside the parent.</summary>
    public static Vector2 ClampPosition(Vector2 position, Vector2 size, Vector2 parentSize) => new(
        Math.Clamp(Finite(position.X), 0f, Math.Max(0f, parentSize.X - size.X)),
        Math.Clamp(Finite(position.Y), 0f, Math.Max(0f, parentSize.Y - size.Y)));

    /// <summary>The joystick's side: at least the smallest control, at most the shorter side of its area.</summary>
    public static float ClampJoystickSize(float size, float limit) => Math.Clamp(Finite(size), MinControlSize, Math.Max(MinControlSize, limit));

    /// <summary>A typed size that leaves too little travel drops the offset to 0.</summary>
    public static float OffsetAfterSizeChange(float size, float offset) => size + offset <= MinTravel - 1 ? 0f : offset;

    /// <summary>A typed offset that leaves too little travel becomes the smallest that leaves 20.</summary>
    public static float OffsetAfterOffsetChange(float size, float offset) => size + offset <= MinTravel - 1 ? MinTravel - size : offset;

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
