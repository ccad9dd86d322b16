namespace Zorvan.Client.Core;

/// <summary>How a list lays out its items.</summary>
public enum ScrollerType
{
    Vertical = 0,
    Horizontal = 1,
    GridLayoutGroup = 2,
}
