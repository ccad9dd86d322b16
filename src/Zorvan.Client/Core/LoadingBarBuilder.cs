/*
 * Assembles the loading bar in code and returns its canvas object. One LoadingPanel is made for
 * each colour in CorePalette.LoadingBackgrounds, then the text, slider and progress line are laid
 * out under the same root. Last, a LoadingBarUi is put on the canvas and given the references it
 * works with, since it looks none of them up itself.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>Builds the loading-bar popup: illustration panels, the task text, the bar and its progress line.</summary>
public static class LoadingBarBuilder
{
    public const int SortingOrder = 800;

    public static GameObject Build()
    {
        var canvas = UiFactory.Canvas("LoadingBar", SortingOrder);
        var root = canvas.Transform;
        var panels = new List<LoadingPanel>();
        for (var i = 0; i < CorePalette.LoadingBackgrounds.Length; i++)
        {
            var holder = UiFactory.Rect($"Panel{i + 1}", root, typeof(LoadingPanel)).Stretch();
            var background = UiFactory.Panel("Bg", holder, CorePalette.LoadingBackgrounds[i]);
            background.RectTransform.Stretch();
            var illustration = UiFactory.Label("Illustration", holder, "ZORVAN", 96);
            illustration.RectTransform.Place(0, 80, 900, 200);
            illustration.Bold = true;
            // The component is there because its type was passed to UiFactory.Rect above; dropping
            // it there would make this null.
            var panel = holder.GetComponent<LoadingPanel>()!;
            panel.Bg = background.GameObject;
            panel.LoadingPanelObject = illustration.GameObject;
            panels.Add(panel);
        }

        var info = UiFactory.Label("Info", root, string.Empty, 28);
        info.RectTransform.Place(0, -190, 1000, 50);
        var track = UiFactory.Panel("Bar", root, CorePalette.Track);
        track.RectTransform.Place(0, -240, 1000, 28);
        var slider = track.AddComponent<Slider>();
        // A display, not a control: it takes no touches (a disabled slider would be drawn faded).
        track.RaycastTarget = false;
        var fill = UiFactory.Panel("Fill", track.Transform, CorePalette.Fill);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        // The slider sits on the track and shows its value through this rectangle, so LoadingBarUi
        // only has to set the slider's value.
        slider.FillRect = fill.RectTransform;
        var progress = UiFactory.Label("Progress", root, string.Empty, 22);
        progress.RectTransform.Place(0, -285, 1000, 40);
        progress.Color = new Color(0.85f, 0.9f, 1f);

        var ui = canvas.AddComponent<LoadingBarUi>();
        ui.LoadingBar = slider;
        ui.InfoText = info;
        ui.ProgressText = progress;
        // Keeps the order of the background colours, which is the order LoadingBarUi steps through
        // after its random first panel.
        ui.LoadingPanels = [.. panels];
        return canvas.GameObject;
    }
}
