using Zorvan.Engine;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>
/// The settings popup's tab column: each tab shows its own section and hides the others. The tabs and their sections
/// come in pairs from the popup's template; the selected tab wears the theme's selected tab style.
/// </summary>
public class SettingTabs : Behaviour, ITabbedViews
{
    private readonly List<(Button Tab, GameObject Section)> tabs = [];

    public GameObject? SelectedSection { get; private set; }

    public IReadOnlyList<Button> TabButtons { get; set; } = [];

    public IReadOnlyList<GameObject> Sections { get; set; } = [];

    /// <summary>The theme's button style of a tab that is not selected.</summary>
    public string TabStyle { get; set; } = "tab";

    public string SelectedTabStyle { get; set; } = "tabSelected";

    public int ViewCount => tabs.Count;

    public void ShowView(int index) => Select(tabs[index].Section);

    public void Add(Button tab, GameObject section)
    {
        ArgumentNullException.ThrowIfNull(tab);
        ArgumentNullException.ThrowIfNull(section);
        tabs.Add((tab, section));
        tab.OnClick.AddListener(() => Select(section));
    }

    public void Select(GameObject section)
    {
        SelectedSection = section;
        UiTheme.TryOf(Host, out var theme);
        foreach (var (tab, shown) in tabs)
        {
            var isSelected = ReferenceEquals(shown, section);
            shown.SetActive(isSelected);
            if (theme is not null && tab.GetComponent<ThemedButton>() is { } look)
            {
                look.Style = theme.Button(isSelected ? SelectedTabStyle : TabStyle);
            }
        }
    }

    protected override void Awake()
    {
        if (TabButtons.Count != Sections.Count)
        {
            throw new InvalidOperationException($"The settings popup has {TabButtons.Count} tabs for {Sections.Count} sections.");
        }
        for (var i = 0; i < TabButtons.Count; i++)
        {
            Add(TabButtons[i], Sections[i]);
        }
        if (Sections.Count > 0)
        {
            Select(Sections[0]);
        }
    }
}
