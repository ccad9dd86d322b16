/*
 * Keeps a list of tab and section pairs and shows one section at a time. Add wires a tab's click
 * to Select but changes nothing on screen, so the owner calls Select once after adding.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Screens;

/// <summary>The settings popup's tab column: each tab shows its own section and hides the others.</summary>
public class SettingTabs : Behaviour
{
    public static readonly Color Selected = CorePalette.Neutral;
    public static readonly Color Unselected = ColorUtil.TryParseHexColor("#9AA3C7");

    private readonly List<(Button Tab, GameObject Section)> tabs = [];

    public GameObject? SelectedSection { get; private set; }

    public void Add(Button tab, GameObject section)
    {
        ArgumentNullException.ThrowIfNull(tab);
        ArgumentNullException.ThrowIfNull(section);
        tabs.Add((tab, section));
        tab.OnClick.AddListener(() => Select(section));
    }

    public void Select(GameObject section)
    {
        // A section that was never added hides all the listed ones and still becomes
        // SelectedSection.
        SelectedSection = section;
        foreach (var (tab, shown) in tabs)
        {
            var isSelected = ReferenceEquals(shown, section);
            shown.SetActive(isSelected);
            tab.ChangeButtonColor(isSelected ? Selected : Unselected);
        }
    }
}
