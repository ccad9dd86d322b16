using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Core;

/// <summary>One tab of a tab bar: its name (also its text key) and what selecting it does.</summary>
public readonly record struct TabData(string TabName, Action? TabAction = null)
{
    /// <summary>A tab named after an item category ("Costume").</summary>
    public TabData(ItemMainCategory category, Action? tabAction = null)
        : this(category.ToString(), tabAction)
    {
    }
}
