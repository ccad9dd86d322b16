using System.Numerics;
using System.Text.Json.Serialization;

namespace Zorvan.Client.Settings;

/// <summary>
/// One on-screen control's stored layout: its position from its anchor, its size, pivot and anchors, in user-interface
/// units. Members are written in this order as objects of "x", "y" (and "z" for the position).
/// </summary>
public sealed record RectTransformControlPropertyData
{
    public LayoutVector3 LocalPosition { get; init; }

    public LayoutVector2 SizeDelta { get; init; }

    public LayoutVector2 Pivot { get; init; }

    public LayoutVector2 AnchorMin { get; init; }

    public LayoutVector2 AnchorMax { get; init; }
}

public readonly record struct LayoutVector2([property: JsonPropertyName("x")] float X, [property: JsonPropertyName("y")] float Y)
{
    public static implicit operator Vector2(LayoutVector2 value) => new(value.X, value.Y);

    public static LayoutVector2 From(Vector2 value) => new(value.X, value.Y);
}

public readonly record struct LayoutVector3(
    [property: JsonPropertyName("x")] float X,
    [property: JsonPropertyName("y")] float Y,
    [property: JsonPropertyName("z")] float Z)
{
    public static LayoutVector3 From(Vector2 value) => new(value.X, value.Y, 0);
}
