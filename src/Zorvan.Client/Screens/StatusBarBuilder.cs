/*
 * Builds one stat row and returns its root object. Build lays out a label, a track and a bonus
 * text, and the Bar helper makes the two sliders that share the track. The parts are then handed
 * to the StatusBar component, which has what it needs to fill in texts and values later.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client;

/// <summary>Builds the stat bar template: the label on the left, the bonus bar behind the main bar, the bonus text at the end.</summary>
public static class StatusBarBuilder
{
    public const float Width = 420;
    public const float Height = 40;

    public static GameObject Build()
    {
        var root = UiFactory.Rect("StatusBar", null, typeof(LayoutElement));
        root.SizeDelta = new Vector2(Width, Height);
        var layout = root.GetComponent<LayoutElement>()!;
        // Repeats the size for a parent layout group, which goes by preferred sizes.
        layout.PreferredWidth = Width;
        layout.PreferredHeight = Height;
        var bar = root.AddComponent<StatusBar>();

        var label = UiFactory.Label("Label", root, string.Empty, 20, TextAnchor.MiddleLeft);
        // The centre is -210 + 70 = -140, so the 140 wide label starts exactly at the row's left
        // edge.
        label.RectTransform.Place((-Width / 2) + 70, 0, 140, Height);
        var track = UiFactory.Panel("Track", root, CorePalette.Track);
        track.RectTransform.Place(60, 0, 230, 18);
        // Must be created before the main bar: later siblings draw on top, and the bonus has to
        // show only where it extends past the main fill.
        var plus = Bar("PlusBar", track.Transform, ColorUtil.TryParseHexColor(ColorUtil.plusColor));
        var main = Bar("MainBar", track.Transform, CorePalette.Fill);
        var plusText = UiFactory.Label("PlusText", root, string.Empty, 20, TextAnchor.MiddleRight);
        // The centre is 210 - 30 = 180, so the 60 wide text ends at the right edge.
        plusText.RectTransform.Place((Width / 2) - 30, 0, 60, Height);

        bar.StatusBarText = label;
        bar.StatusBarSlider = main.Slider;
        bar.FillBarImage = main.Fill;
        bar.PlusBarSlider = plus.Slider;
        bar.PlusFillBarImage = plus.Fill;
        bar.PlusBarText = plusText;
        return root.GameObject;
    }

    /// <summary>
    /// Makes a display-only slider from 0 to 1 that ignores input.
    /// </summary>
    private static (Slider Slider, Image Fill) Bar(string name, Transform parent, Color color)
    {
        var area = UiFactory.Rect(name, parent, typeof(Slider)).Stretch();
        var slider = area.GetComponent<Slider>()!;
        slider.Interactable = false;
        var fill = UiFactory.Panel("Fill", area, color);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // Starts empty without raising the change event.
        slider.SetValueWithoutNotify(0);
        return (slider, fill);
    }
}
