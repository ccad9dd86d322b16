/*
 * Assembles the spinner's object tree and hands its canvas group and icon to SmallLoadingUi, which
 * does the showing and turning.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>Builds the small spinner: a touch-catching group, hidden at first, with a turning icon.</summary>
public static class SmallLoadingBuilder
{
    public const int SortingOrder = 950;

    public static GameObject Build()
    {
        var canvas = UiFactory.Canvas("SmallLoading", SortingOrder);
        var group = canvas.AddComponent<CanvasGroup>();
        // Stays hidden until SmallLoadingUi's sequence shows the group after ShowDelay, so a load
        // that ends sooner never flashes a spinner.
        group.Hide();
        UiFactory.Panel("Backdrop", canvas.Transform, CorePalette.Backdrop).RectTransform.Stretch();
        var icon = UiFactory.Panel("Icon", canvas.Transform, CorePalette.Fill);
        icon.RectTransform.Place(0, 0, 64, 64);
        // A child of the icon, so it turns with it.
        UiFactory.Panel("Notch", icon.Transform, CorePalette.Track).RectTransform.Place(0, 22, 12, 20);
        var spinner = canvas.AddComponent<SmallLoadingUi>();
        spinner.CanvasGroup = group;
        spinner.LoadingIcon = icon.Transform;
        return canvas.GameObject;
    }
}
