/*
 * Creates UI objects in code, each with its component already attached and returned to the caller.
 * Rect is the base that the other builders reach, directly or through Panel; Stretch and Place
 * then set the layout and return the same rectangle, so calls can be chained.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>Small builders of widget objects shared by the screens' and popups' builders.</summary>
public static class UiFactory
{
    /// <summary>
    /// RectTransform is listed first among the components so that the object's transform can be
    /// cast to it below. A null parent leaves the object at the root.
    /// </summary>
    public static RectTransform Rect(string name, Transform? parent, params Type[] components)
    {
        var gameObject = new GameObject(name, [typeof(RectTransform), .. components]);
        var rect = (RectTransform)gameObject.Transform;
        if (parent is not null)
        {
            // Keeps the local values, so the rectangle is laid out relative to its new parent
            // instead of holding its former world position.
            rect.SetParent(parent, worldPositionStays: false);
        }

        return rect;
    }

    /// <summary>A root canvas of the reference resolution with its own sorting order.</summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var rect = Rect(name, parent, typeof(Canvas));
        var canvas = rect.GetComponent<Canvas>()!;
        canvas.SortingOrder = sortingOrder;
        // Lets the sorting order above count even when this canvas is nested under another one.
        canvas.OverrideSorting = true;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Scaling weighs width and height equally when the screen's shape differs from 1280 by
        // 720.
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static RectTransform Stretch(this RectTransform rect)
    {
        rect.StretchToParent();
        return rect;
    }

    /// <summary>Places the rectangle by its centre relative to the parent's centre, in canvas units.</summary>
    public static RectTransform Place(this RectTransform rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Both anchors sit on one point, so the size delta is the full size: Place(0, 100, 200,
        // 50) gives a 200 by 50 rectangle whose centre is 100 units from the parent's centre on
        // the y axis.
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    public static Image Panel(string name, Transform? parent, Color color)
    {
        var image = Rect(name, parent, typeof(Image)).GetComponent<Image>()!;
        image.Color = color;
        return image;
    }

    public static UiText Label(string name, Transform parent, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Rect(name, parent, typeof(UiText)).GetComponent<UiText>()!;
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = Color.White;
        // Keeps the text from catching pointer hits, so a caption does not cover the button
        // beneath it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The background image is both the button's own object and its target graphic; the caption is
    /// a child stretched over it, found by searching the children for a text.
    /// </summary>
    public static Button Button(string name, Transform parent, string caption, Color color, float fontSize = 28)
    {
        var background = Panel(name, parent, color);
        var button = background.AddComponent<Button>();
        button.TargetGraphic = background;
        Label("Caption", background.Transform, caption, fontSize).RectTransform.Stretch();
        return button;
    }

    /// <summary>
    /// Fills its parent, so widgets placed inside are positioned as if they were directly under
    /// that parent.
    /// </summary>
    public static CanvasGroup Group(string name, Transform parent)
    {
        var rect = Rect(name, parent, typeof(CanvasGroup)).Stretch();
        return rect.GetComponent<CanvasGroup>()!;
    }
}
