using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>An image that shows an icon by id from the main icon set once it has loaded; until then it draws nothing.</summary>
public static class IconImage
{
    // The newest icon asked for on each image, with the picture the image held when it was asked for.
    private static readonly ConditionalWeakTable<Image, Request> Requests = [];

    private sealed class Request(Sprite? heldWhenAsked)
    {
        public Sprite? HeldWhenAsked { get; } = heldWhenAsked;
    }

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
    /// or multiplied by <paramref name="tint"/>; hidden meanwhile. A later call on the same image wins, and so does
    /// a picture its owner puts on the image before the icon arrives.
    /// </summary>
    public static void Show(Image image, string iconId, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var request = new Request(image.Sprite);
        Requests.AddOrUpdate(image, request);
        image.Color = image.Color with { A = 0f };
        LoadInto(image, iconId, tint ?? Color.White, request).Forget("Loading icon " + iconId);
    }

    private static async Task LoadInto(Image image, string iconId, Color tint, Request request)
    {
        var sprite = await AddressableIconManager.LoadIconAsync(iconId);
        if (image.IsDestroyed || !Requests.TryGetValue(image, out var newest) || !ReferenceEquals(newest, request))
        {
            return;
        }

        Requests.Remove(image);
        if (!ReferenceEquals(image.Sprite, request.HeldWhenAsked))
        {
            // The owner placed its own picture meanwhile (a racer's character, say); it stays, and shows.
            image.Color = tint;
            return;
        }

        if (sprite is not null)
        {
            image.Sprite = sprite;
            image.Color = tint;
        }
    }
}
