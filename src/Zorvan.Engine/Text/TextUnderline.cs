using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Text;

/// <summary>An underline stroke: its left end at (X, Y), its length and thickness in pixels.</summary>
public readonly record struct TextUnderline(float X, float Y, float Width, float Thickness, Color Color);
