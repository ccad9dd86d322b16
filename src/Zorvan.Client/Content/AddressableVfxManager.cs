/*
 * Formats an effect id into an address and hands it to the two-address overload, which asks for
 * the fallback only when the first address gives null; ReleaseVfx gives the instance back.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Content;

/// <summary>Loads effects that have no pool, with the "missing_vfx" effect for a key that has no content.</summary>
public static class AddressableVfxManager
{
    public static Task<GameObject?> LoadVfxAsync(string vfxId)
    {
        var missing = AddressableConstant.Format(AddressableConstant.VfxPath, AddressableConstant.MissingVfx);
        if (!AddressableConstant.IsPlainId(vfxId))
        {
            // An id that is not plain is not formatted into an address; the fallback takes both
            // places.
            return LoadVfxAsync(missing, missing);
        }
        return LoadVfxAsync(AddressableConstant.Format(AddressableConstant.VfxPath, vfxId), missing);
    }

    public static async Task<GameObject?> LoadVfxAsync(string path, string missingPath) =>
        await AddressableManager.InstantiateObjectAsync(path, null) ?? await AddressableManager.InstantiateObjectAsync(missingPath, null);

    public static void ReleaseVfx(GameObject? vfx) => AddressableManager.ReleaseObject(vfx);
}
