/*
 * Checks the tab row, the toggle visuals, the hold button and the notification markers on a
 * TestHost. NewGroup builds an empty row on a canvas, and TabRow fills it with counting actions
 * and waits for it to be ready, so tab tests can tell which action ran and how often. Time-based
 * behaviour is checked by running the host for a given number of seconds.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Core;

public class TabAndWidgetTests
{
    [Fact]
    public void TheFirstTabsActionRunsOnceAndTheSelectedTabIsDrawnOnTop()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var (group, runs) = TabRow(test, 5);

        // The first tab is selected while the row is being built, so its action has run before the
        // test touches anything.
        Assert.Equal([1, 0, 0, 0, 0], runs);
        // The selected tab sorts at 3 and the others at 2, which draws it above its neighbours.
        Assert.Equal([3, 2, 2, 2, 2], group.Tabs.Select(t => t.Canvas!.SortingOrder));

        group.Tabs[2].ForceToggleWithNotify(true);
        Assert.Equal([1, 0, 1, 0, 0], runs);
        Assert.Equal([2, 2, 3, 2, 2], group.Tabs.Select(t => t.Canvas!.SortingOrder));
        Assert.Equal([false, false, true, false, false], group.Tabs.Select(t => t.Toggle!.IsOn));

        // Forcing a tab that is already on is no new selection, so its count stays at 1.
        group.Tabs[2].ForceToggleWithNotify(true);
        Assert.Equal(1, runs[2]);
    }

    [Fact]
    public void TheSelectedTabGrowsAndTakesTheHighlightWhileTheOthersShrinkBackToTheirColour()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var (group, _) = TabRow(test, 5);
        // Taken from an unselected tab as the resting colour; tab 3 is also unselected at this
        // point.
        var idle = group.Tabs[1].TabBg!.Color;
        test.Run(Tab.TransitionDuration + 0.1);
        Assert.Equal([Tab.SelectedSize, Tab.UnselectedSize, Tab.UnselectedSize, Tab.UnselectedSize, Tab.UnselectedSize], group.Tabs.Select(t => t.TabBg!.RectTransform.SizeDelta));

        group.Tabs[3].ForceToggleWithNotify(true);
        // Half a transition in, the size must not have reached its end value yet, which rules out
        // a jump. Another full duration makes one and a half, well past the end.
        test.Run(Tab.TransitionDuration / 2);
        var halfway = group.Tabs[3].TabBg!.RectTransform.SizeDelta.X;
        Assert.NotEqual(Tab.SelectedSize.X, halfway);
        test.Run(Tab.TransitionDuration);
        Assert.Equal([Tab.UnselectedSize, Tab.UnselectedSize, Tab.UnselectedSize, Tab.SelectedSize, Tab.UnselectedSize], group.Tabs.Select(t => t.TabBg!.RectTransform.SizeDelta));
        Assert.Equal([idle, idle, idle, CorePalette.TabSelected, idle], group.Tabs.Select(t => t.TabBg!.Color));
        Assert.NotEqual(idle, CorePalette.TabSelected);
    }

    [Fact]
    public void TabNamesAreStoredLowerCasedAndLabelledBold()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var group = NewGroup();
        var costume = 0;
        var done = test.Host.RunInContext(() => group.InitializedAsync([new TabData(ItemMainCategory.Costume, () => costume++), new TabData("Status")]));
        test.RunUntil(() => done.IsCompleted);

        Assert.Equal(["costume", "status"], group.Tabs.Select(t => t.TabName));
        Assert.Equal($"<b>{test.Text("costume")}</b>", group.Tabs[0].TabText!.Value);
        // The name is stored as "costume", so finding it by "Costume" shows that the lookup
        // ignores case.
        group.EnableTab("Costume", false);
        Assert.False(group.Tabs[0].Toggle!.Interactable);

        group.ForceSelectTabWithNotify("status");
        Assert.True(group.Tabs[1].Toggle!.IsOn);
        Assert.Equal([2, 3], group.Tabs.Select(t => t.Canvas!.SortingOrder));
        // The one run comes from the selection during the build; disabling the tab and choosing
        // the other one add none.
        Assert.Equal(1, costume);
    }

    [Fact]
    public void RebuildingTheRowLeavesOnlyTheNewTabsAndAnEmptyListFails()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var (group, _) = TabRow(test, 3);
        // Copied before the rebuild, because the group's own list will hold the new tabs
        // afterwards.
        var old = group.Tabs.ToArray();

        var again = test.Host.RunInContext(() => group.InitializedAsync([new TabData("one"), new TabData("two")]));
        test.RunUntil(() => again.IsCompleted);
        Assert.Equal(2, group.Tabs.Count);
        Assert.All(old, tab => Assert.False(tab.IsAlive()));
        // Counts the container's children as well, so old tabs can't linger there unseen.
        Assert.Equal(2, group.TabsContainer!.ChildCount);

        var empty = test.Host.RunInContext(() => group.InitializedAsync([]));
        test.RunUntil(() => empty.IsCompleted);
        Assert.True(empty.IsFaulted);
        // The failing call has already dropped the previous two tabs, so a caller can't count on
        // the old row surviving.
        Assert.Empty(group.Tabs);
    }

    [Fact]
    public void AToggleThatWasOnStartsDeselectedWithoutRunningItsAction()
    {
        using var test = new TestHost();
        var item = UiFactory.Rect("Item", null, typeof(Toggle), typeof(ToggleVisualBehavior));
        var visual = item.GetComponent<ToggleVisualBehavior>()!;
        visual.Toggle = item.GetComponent<Toggle>();
        visual.Text = UiFactory.Label("Text", item, string.Empty, 20);
        // Switched on before Initialize, to show that the starting state is overridden and the
        // select action isn't run.
        visual.Toggle!.IsOn = true;
        var selected = 0;

        visual.Initialize("weekly", () => selected++, null);
        Assert.False(visual.Toggle.IsOn);
        Assert.Equal(visual.DeselectColor, visual.Text.Color);
        Assert.Equal(0, selected);

        visual.ForceSelect();
        Assert.Equal(1, selected);
        Assert.Equal(visual.SelectColor, visual.Text.Color);
        visual.Reset();
        visual.Toggle.IsOn = false;
        // Reset ends the visual's reaction to the toggle: switching off would otherwise bring back
        // the deselected colour.
        Assert.Equal(visual.SelectColor, visual.Text.Color);
    }

    /// <summary>
    /// The hold lasts 0.25 seconds: 0.2 is too short, 0.4 is enough, and 2.0 spans eight such
    /// periods but must still fire only once.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0)]
    [InlineData(0.4, 1)]
    [InlineData(2.0, 1)]
    public void AHoldFiresOnceWhenLongerThanItsDuration(double heldSeconds, int expected)
    {
        using var test = new TestHost();
        var hold = UiFactory.Rect("Hold", null, typeof(HoldButton)).GetComponent<HoldButton>()!;
        var fired = 0;
        hold.Initialize(() => fired++, 0.25f);
        test.Step();

        hold.ToggleHoldingButton(true);
        test.Run(heldSeconds);
        hold.ToggleHoldingButton(false);
        // Running on after the release catches a timer that wasn't stopped: 0.2 held plus 0.5
        // would pass the 0.25 limit.
        test.Run(0.5);

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void AMarkerIsReusedAfterItWasRemovedAndRemovingNothingChangesNothing()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var markers = game.NotifyMarkerManager;
        var target = UiFactory.Rect("Target", UiFactory.Canvas("Screen", 0).Transform);

        // There is no marker on the target yet, so this must neither throw nor add to the idle
        // count.
        markers.RemoveMarker(target);
        var first = markers.SetMarker(target);
        // A target carries one marker at a time, so asking again returns the same one.
        Assert.Same(first, markers.SetMarker(target));
        Assert.Same(target, first.Transform.Parent);
        markers.RemoveMarker(target);
        Assert.False(first.ActiveSelf);
        // The removed marker is switched off and kept for reuse; the next SetMarker takes it back,
        // and the idle count returns to 0.
        Assert.Equal(1, markers.IdleCount);

        Assert.Same(first, markers.SetMarker(target));
        Assert.True(first.ActiveSelf);
        Assert.Equal(0, markers.IdleCount);
    }

    private static TabGroup NewGroup()
    {
        var row = UiFactory.Rect("Row", UiFactory.Canvas("Screen", 0).Transform, typeof(ToggleGroup), typeof(TabGroup));
        var group = row.GetComponent<TabGroup>()!;
        // The row is its own container, so its child count is the number of tabs.
        group.TabsContainer = row;
        group.TabToggleGroup = row.GetComponent<ToggleGroup>();
        return group;
    }

    private static (TabGroup Group, int[] Runs) TabRow(TestHost test, int count)
    {
        var group = NewGroup();
        var runs = new int[count];
        // Each entry has its own i, so each action raises its own counter. The same array is
        // returned, so callers see later runs in it as well.
        var entries = Enumerable.Range(0, count).Select(i => new TabData("Tab" + i, () => runs[i]++)).ToArray();
        var done = test.Host.RunInContext(() => group.InitializedAsync(entries));
        test.RunUntil(() => done.IsCompleted);
        Assert.True(done.IsCompletedSuccessfully);
        return (group, runs);
    }
}
