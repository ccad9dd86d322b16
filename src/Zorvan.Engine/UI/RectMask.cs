namespace Zorvan.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle (axis-aligned on screen).</summary>
public sealed class RectMask : Behaviour
{
}
