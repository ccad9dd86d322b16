namespace Zorvan.Engine.Text;

/// <summary>Where a text block sits in its box: three vertical by three horizontal positions.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
