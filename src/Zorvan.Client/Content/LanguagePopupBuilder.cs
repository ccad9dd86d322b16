using Zorvan.Engine;

namespace Zorvan.Client.Content;

/// <summary>Builds the stand-in language popup: a title and one button per language.</summary>
public static class LanguagePopupBuilder
{
    public static GameObject Build()
    {
        var canvas = UiFactory.Canvas("LanguagePopup", NotifyPopupBuilder.SortingOrder - 10);
        UiFactory.Panel("Backdrop", canvas.Transform, CorePalette.Backdrop).RectTransform.Stretch();
        var panel = UiFactory.Panel("Panel", canvas.Transform, CorePalette.Panel);
        panel.RectTransform.Place(0, 0, 640, 360);
        var title = UiFactory.Label("Title", panel.Transform, "เลือกภาษา / Choose a language", 34);
        title.RectTransform.Place(0, 110, 600, 60);
        title.Color = CorePalette.PanelText;
        var thai = UiFactory.Button("Thai", panel.Transform, "ไทย", CorePalette.Neutral, 32);
        ((Zorvan.Engine.UI.RectTransform)thai.Transform).Place(-140, -40, 240, 90);
        var english = UiFactory.Button("English", panel.Transform, "English", CorePalette.Neutral, 32);
        ((Zorvan.Engine.UI.RectTransform)english.Transform).Place(140, -40, 240, 90);
        var popup = canvas.AddComponent<LanguagePopupUI>();
        popup.ThaiButton = thai;
        popup.EnglishButton = english;
        return canvas.GameObject;
    }
}
