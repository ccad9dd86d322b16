namespace Zorvan.Client.Core;

/// <summary>A tab's distance from the selected tab; greater distances are passed as plain numbers.</summary>
public enum TabSelectType
{
    Select = 0,
    NextTo = 1,
    Mid = 2,
    Far = 3,
    MostFar = 4,
}
