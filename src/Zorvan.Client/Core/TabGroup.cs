/*
 * Builds a row of tabs from a template and recolours the whole row when one is picked.
 * InitializedAsync fills the list that the other methods index, search and colour, so they have
 * nothing to work on until it has run. Each tab's callback runs the entry's action first and then
 * OnTabSelect.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>A row of tabs built from (name, action) pairs; exactly one is selected and drawn above its neighbours.</summary>
public class TabGroup : Behaviour, ITabbedViews
{
    private readonly List<Tab> tabs = [];

    public AssetReferenceTemplate TabRef { get; set; } = new(TabBuilder.Address);

    public Transform? TabsContainer { get; set; }

    public ToggleGroup? TabToggleGroup { get; set; }

    public IReadOnlyList<Tab> Tabs => tabs;

    /// <summary>Replaces the row with one tab per entry and selects the first, which runs its action.</summary>
    public async Task InitializedAsync(TabData[] tabData)
    {
        ArgumentNullException.ThrowIfNull(tabData);
        foreach (var old in tabs)
        {
            Destroy(old.GameObject);
        }

        tabs.Clear();
        // The list is already empty during this wait, so lookups by name find nothing until new
        // tabs are added.
        await Frames.NextFrame();
        foreach (var entry in tabData)
        {
            var made = await TabRef.InstantiateAsync(TabsContainer ?? Transform);
            var tab = made.GetComponent<Tab>() ?? throw new InvalidOperationException("The tab template carries no Tab.");
            tab.SetData(entry.TabName, TabToggleGroup, () =>
            {
                entry.TabAction?.Invoke();
                OnTabSelect(tab);
            });
            tab.ForceToggle(false);
            tabs.Add(tab);
        }

        // Checked after the loop, so an empty array still clears the old row before it throws.
        if (tabs.Count == 0)
        {
            throw new ArgumentException("A tab bar needs at least one tab.", nameof(tabData));
        }

        tabs[0].ForceToggle(true);
    }

    public int ViewCount => tabs.Count;

    public void ShowView(int index) => tabs[index].ForceToggleWithNotify(true);

    public void EnableTab(string tabName, bool value) => Find(tabName.ToLowerInvariant())?.SetEnable(value);

    public void ForceSelectTabWithNotify(string tabName) => Find(tabName)?.ForceToggleWithNotify(true);

    public void OnTabSelect(Tab tab)
    {
        var selected = tabs.IndexOf(tab);
        for (var i = 0; i < tabs.Count; i++)
        {
            // With five tabs and the third selected the values are 2, 1, 0, 1, 2. A tab outside
            // the list gives NextTo to the whole row.
            tabs[i].SetTabColor(selected < 0 ? TabSelectType.NextTo : (TabSelectType)Math.Abs(selected - i));
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive; with no match the callers do nothing.
    /// </summary>
    private Tab? Find(string storedName) => tabs.Find(tab => tab.TabName == storedName);
}
