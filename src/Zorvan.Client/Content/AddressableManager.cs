using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Content;

/// <summary>
/// The one entry point through which screens and services load content and give it back. Address forms look the
/// address up first: an unknown address yields nothing and a warning instead of a failure. It keeps no state; every
/// result belongs to the caller, who releases it once.
/// </summary>
public static class AddressableManager
{
    private static ContentCatalog Catalog => ContentCatalog.Of(EngineHost.Current);

    /// <summary>True when the catalogue resolves the key (an address, GUID or label); otherwise warns and answers false.</summary>
    public static Task<bool> IsAssetExist(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Task.FromResult(Catalog.Exists(key));
    }

    public static bool IsAssetLoaded(AssetReference reference) => reference?.IsLoaded ?? false;

    public static async Task<Sprite?> LoadSpriteAsync(string address)
    {
        if (!await IsAssetExist(address))
        {
            return null;
        }
        return AsSprite(await Catalog.LoadAssetAsync<object>(address), address);
    }

    public static async Task<Sprite?> LoadSpriteAsync(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return AsSprite(await reference.LoadAssetAsync<object>(Catalog), reference.RuntimeKey);
    }

    public static Task<SpriteAtlas> LoadSpriteAtlasAsync(AssetReferenceSpriteAtlas reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return reference.LoadAssetAsync<SpriteAtlas>(Catalog);
    }

    public static async Task<T?> LoadAssetAsync<T>(string address) where T : class
    {
        if (!await IsAssetExist(address))
        {
            return null;
        }
        return await Catalog.LoadAssetAsync<T>(address);
    }

    /// <summary>Loads the referenced template without instantiating it.</summary>
    public static Task<GameObject> LoadObjectAsync(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return reference.LoadAssetAsync<GameObject>(Catalog);
    }

    public static async Task<T?> LoadObjectAsync<T>(AssetReference reference) where T : class =>
        ComponentOrError<T>(await LoadObjectAsync(reference));

    public static async Task<T?> LoadObjectAssetAsync<T>(string address) where T : class
    {
        var template = await LoadAssetAsync<GameObject>(address);
        return template is null ? null : ComponentOrError<T>(template);
    }

    public static Task<GameObject> InstantiateObjectAsync(AssetReference reference, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return reference.InstantiateAsync(parent, Catalog);
    }

    public static async Task<GameObject?> InstantiateObjectAsync(string address, Transform? parent)
    {
        if (!await IsAssetExist(address))
        {
            return null;
        }
        return await Catalog.InstantiateAsync(address, parent);
    }

    public static async Task<T?> InstantiateObjectAsync<T>(AssetReference reference, Transform? parent) where T : class =>
        ComponentOrError<T>(await InstantiateObjectAsync(reference, parent));

    /// <summary>The new instance's component, or nothing without a word when it has none (the instance stays).</summary>
    public static async Task<T?> InstantiateComponentAsync<T>(AssetReferenceComponent<T> reference, Transform? parent) where T : class
    {
        ArgumentNullException.ThrowIfNull(reference);
        var instance = await reference.InstantiateAsync(parent, Catalog);
        return instance.GetComponent<T>();
    }

    public static async Task<T?> InstantiateComponentAsync<T>(string address, Transform? parent) where T : class
    {
        var instance = await InstantiateObjectAsync(address, parent);
        return instance?.GetComponent<T>();
    }

    public static async Task<TextAsset> LoadTextAssetAsync(string address) =>
        await Catalog.LoadAssetAsync<TextAsset>(address) ?? throw new KeyNotFoundException($"Text asset '{address}' is not in the catalogue.");

    public static Task<IReadOnlyList<TextAsset>> LoadTextAssetsAsync(string label) => Catalog.LoadAssetsAsync<TextAsset>(label);

    /// <summary>Loads the scene inactive; activating it and making it the active scene is the caller's work.</summary>
    public static Task<Scene> LoadSceneAsync(AssetReferenceScene reference, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return reference.LoadSceneAsync(mode, activateOnLoad: false, Catalog);
    }

    public static Task UnloadSceneAsync(AssetReferenceScene reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return reference.UnloadSceneAsync(Catalog);
    }

    /// <summary>Releases an instance made by the catalogue; an object the catalogue does not know is destroyed.</summary>
    public static void ReleaseObject(GameObject? instance)
    {
        if (instance is null)
        {
            return;
        }
        if (!Catalog.ReleaseInstance(instance))
        {
            EngineObject.Destroy(instance);
        }
    }

    /// <summary>Releases what the catalogue made; an object it does not know stays as it is.</summary>
    public static void ReleaseAsset(GameObject? instance)
    {
        if (instance is not null)
        {
            Catalog.Release(instance);
        }
    }

    public static void ReleaseAssetObject(GameObject? instance) => ReleaseLoaded(instance);

    public static void ReleaseSprite(Sprite? sprite)
    {
        if (sprite is null)
        {
            return;
        }
        // A sprite made over a loaded texture is released through the texture that was loaded.
        if (!Catalog.Release(sprite))
        {
            ReleaseLoaded(sprite.Texture);
        }
    }

    public static void ReleaseAsset<T>(T? asset) where T : class
    {
        switch (asset)
        {
            case null:
                return;
            case IReadOnlyList<TextAsset> list:
                Catalog.Release(list);
                return;
            default:
                ReleaseLoaded(asset);
                return;
        }
    }

    private static void ReleaseLoaded(object? asset)
    {
        if (asset is not null && !Catalog.Release(asset))
        {
            Log.Warning($"Release of '{asset}': the content catalogue does not know it.");
        }
    }

    private static T? ComponentOrError<T>(GameObject? target) where T : class
    {
        var component = target?.GetComponent<T>();
        if (component is null)
        {
            Log.Error($"Cant get component '{typeof(T).FullName}'");
        }
        return component;
    }

    private static Sprite? AsSprite(object? asset, string key) => asset switch
    {
        null => null,
        Sprite sprite => sprite,
        Texture texture => Sprite.FromTexture(texture, texture.Name),
        _ => throw new InvalidCastException($"'{key}' holds a {asset.GetType().Name}, not an image."),
    };
}
