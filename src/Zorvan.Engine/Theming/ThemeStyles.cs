using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Theming;

/// <summary>A drop shadow under a panel: its offset (canvas units, y up), blur radius and colour.</summary>
public readonly record struct ShadowStyle(Vector2 Offset, float Blur, Color Color);

/// <summary>
/// A rounded, shaded panel: fill shading from top to bottom, an optional border and a top gloss, corner radius and
/// shadow. Drawn once into a nine-slice sprite when the theme loads.
/// </summary>
public sealed record PanelStyle(string Name, Color FillTop, Color FillBottom, Color Border, float BorderWidth, float Radius, ShadowStyle? Shadow, float Gloss)
{
    /// <summary>The nine-slice sprite; made by the theme at load.</summary>
    public Sprite Sprite { get; internal set; } = null!;
}

/// <summary>A step of the type scale: size, weight and colour of labels.</summary>
public sealed record TextStyle(string Name, float Size, bool Bold, Color Color);

/// <summary>How a button looks in one state: the tint multiplied over its panel and its scale.</summary>
public readonly record struct ButtonStateStyle(Color Tint, float Scale);

/// <summary>A button: its panel, its caption's text style, its four states and how long it takes to change between them.</summary>
public sealed record ButtonStyle(string Name, PanelStyle Panel, TextStyle Label, ButtonStateStyle Normal, ButtonStateStyle Hover,
    ButtonStateStyle Pressed, ButtonStateStyle Disabled, float TweenSeconds);
