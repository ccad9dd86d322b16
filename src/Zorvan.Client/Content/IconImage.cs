using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>An image that shows an icon by id from the main icon set once it has loaded; until then it draws nothing.</summary>
public static class IconImage
{
    /// <summary>Adds an icon filling <paramref name="parent"/> less <paramref name="padding"/> on each side; it takes no pointer input.</summary>
    public static Image Add(Transform parent, string iconId, float padding = 0f, Color? tint = null)
    {
        var image = UiFactory.Panel("Icon", parent, Color.White);
        var rect = image.RectTransform.Stretch();
        rect.OffsetMin = new Vector2(padding, padding);
        rect.OffsetMax = new Vector2(-padding, -padding);
        image.RaycastTarget = false;
        Show(image, iconId, tint);
        return image;
    }

    /// <summary>
    /// Shows the icon on <paramref name="image"/> when it arrives ("missing" for an unknown id), in its own colours
    /// or multiplied by <paramref name="tint"/>; hidden meanwhile.
    /// </summary>
    public static void Show(Image image, string iconId, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Color = image.Color with { A = 0f };
        LoadInto(image, iconId, tint ?? Color.White).Forget("Loading icon " + iconId);
    }

    private static async Task LoadInto(Image image, string iconId, Color tint)
    {
        var sprite = await AddressableIconManager.LoadIconAsync(iconId);
        if (sprite is not null && !image.IsDestroyed)
        {
            image.Sprite = sprite;
            image.Color = tint;
        }
    }
}
