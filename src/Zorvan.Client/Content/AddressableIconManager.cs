using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Content;

/// <summary>Loads icon images by id, with the "missing" icon when an id has no image. Nothing is cached.</summary>
public static class AddressableIconManager
{
    public static Task<Sprite?> LoadIconAsync(string? iconId) =>
        LoadIconAsync(AddressableConstant.IconPath, AddressableConstant.IconPath, iconId);

    public static Task<Sprite?> LoadIcon2Async(string? iconId) =>
        LoadIconAsync(AddressableConstant.IconPath_2, AddressableConstant.IconPath_2, iconId);

    public static Task<Sprite?> LoadInGameItemIconAsync(string? itemId) =>
        LoadIconAsync(AddressableConstant.InGameItemIconPath, AddressableConstant.IconPath, itemId);

    public static Task<Sprite?> LoadStageIconAsync(string? stageId) => LoadIcon2Async(stageId);

    /// <summary>
    /// The image at <paramref name="address"/>, else the one at <paramref name="fallbackAddress"/>, else nothing. An
    /// entry that holds no image it can show counts as missing, so one bad file never breaks the screen showing it.
    /// </summary>
    public static async Task<Sprite?> LoadIconAsync(string address, string fallbackAddress)
    {
        Sprite? sprite = null;
        try
        {
            sprite = await AddressableManager.LoadSpriteAsync(address);
        }
        catch (InvalidCastException exception)
        {
            Log.Warning($"Icon '{address}' cannot be shown ({exception.Message}); showing the fallback icon.");
        }

        return sprite ?? await AddressableManager.LoadSpriteAsync(fallbackAddress);
    }

    private static async Task<Sprite?> LoadIconAsync(string format, string fallbackFormat, string? id)
    {
        var fallback = AddressableConstant.Format(fallbackFormat, AddressableConstant.MissingIcon);
        if (!AddressableConstant.IsPlainId(id))
        {
            // Ids come from the server and from other players: one that is not a plain id never forms an address.
            Log.Warning($"Icon id '{id}' is not a plain id; showing the fallback icon.");
            return await AddressableManager.LoadSpriteAsync(fallback);
        }
        return await LoadIconAsync(AddressableConstant.Format(format, id ?? string.Empty), fallback);
    }
}
