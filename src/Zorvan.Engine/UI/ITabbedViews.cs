namespace Zorvan.Engine.UI;

/// <summary>
/// A component that shows one of several views at a time, as a tab bar does. Whatever checks a screen (the layout
/// check over every template) visits each view in turn, so a hidden tab is checked as well as the shown one.
/// </summary>
public interface ITabbedViews
{
    int ViewCount { get; }

    /// <summary>Shows the view at <paramref name="index"/> as a tap on its tab would, hiding the others.</summary>
    void ShowView(int index);
}
