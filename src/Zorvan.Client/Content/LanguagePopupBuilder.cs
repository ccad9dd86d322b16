/*
 * Assembles the popup's object tree in code, backdrop first and panel after it, and hands both
 * buttons to a LanguagePopupUI on the canvas object. Build attaches no click handlers: the caller
 * must run Initialize on that component before the buttons react.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Content;

/// <summary>Builds the first-run language popup in the theme's look: a bilingual title and one button per language.</summary>
public static class LanguagePopupBuilder
{
    public static GameObject Build()
    {
        // Sorts ten below the notify popup's order, so the two canvases never share a sorting
        // order.
        var canvas = UiFactory.Canvas("LanguagePopup", NotifyPopupBuilder.SortingOrder - 10);
        var backdrop = UiFactory.Panel("Backdrop", canvas.Transform, CorePalette.Backdrop);
        backdrop.RectTransform.Stretch();
        ThemeLook.Panel(backdrop, "scrim");
        var panel = UiFactory.Panel("Panel", canvas.Transform, CorePalette.Panel);
        panel.RectTransform.Place(0, 0, 640, 360);
        ThemeLook.Panel(panel, "card");
        var title = UiFactory.Label("Title", panel.Transform, "เลือกภาษา / Choose a language", 34);
        title.RectTransform.Place(0, 110, 600, 60);
        title.Color = CorePalette.PanelText;
        ThemeLook.Text(title, "heading");
        // The buttons mirror each other at x -140 and 140; centres 280 apart less a width of 240
        // leave a gap of 40.
        var thai = UiFactory.Button("Thai", panel.Transform, "ไทย", CorePalette.Neutral, 32);
        ((Zorvan.Engine.UI.RectTransform)thai.Transform).Place(-140, -40, 240, 90);
        var english = UiFactory.Button("English", panel.Transform, "English", CorePalette.Neutral, 32);
        ((Zorvan.Engine.UI.RectTransform)english.Transform).Place(140, -40, 240, 90);
        ThemeLook.Button(thai, "secondary");
        ThemeLook.Button(english, "secondary");
        var popup = canvas.AddComponent<LanguagePopupUI>();
        popup.ThaiButton = thai;
        popup.EnglishButton = english;
        // Returns the canvas's own object, the one LanguagePopupUI releases, so the backdrop goes
        // with the panel.
        return canvas.GameObject;
    }
}
