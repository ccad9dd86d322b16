using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Content;

/// <summary>
/// A field that names one asset by address or GUID. What it loads stays inside it, so the same reference releases
/// it or unloads the scene it loaded.
/// </summary>
public class AssetReference
{
    private object? loadedAsset;
    private Scene? loadedScene;

    public AssetReference(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        RuntimeKey = key;
    }

    /// <summary>The address or GUID.</summary>
    public string RuntimeKey { get; }

    /// <summary>The asset this reference loaded, until it is released.</summary>
    public object? Asset => loadedAsset;

    /// <summary>The scene this reference loaded, until it is unloaded.</summary>
    public Scene? LoadedScene => loadedScene;

    /// <summary>Whether this reference currently holds a load of its own.</summary>
    public bool IsLoaded => loadedAsset is not null || loadedScene is { IsLoaded: true };

    public async Task<T> LoadAssetAsync<T>(ContentCatalog? catalog = null) where T : class
    {
        var asset = await Catalog(catalog).LoadByReferenceAsync<T>(this);
        loadedAsset = asset;
        return asset;
    }

    public Task<GameObject> InstantiateAsync(Transform? parent = null, ContentCatalog? catalog = null) =>
        Catalog(catalog).InstantiateByReferenceAsync(this, parent);

    public async Task<Scene> LoadSceneAsync(LoadSceneMode mode = LoadSceneMode.Additive, bool activateOnLoad = true,
        ContentCatalog? catalog = null)
    {
        var scene = await Catalog(catalog).LoadSceneByReferenceAsync(this, mode, activateOnLoad);
        loadedScene = scene;
        return scene;
    }

    /// <summary>Unloads the scene this reference loaded.</summary>
    public async Task UnloadSceneAsync(ContentCatalog? catalog = null)
    {
        var scene = loadedScene ?? throw new InvalidOperationException($"Reference '{RuntimeKey}' holds no loaded scene.");
        await Catalog(catalog).UnloadSceneAsync(scene);
        loadedScene = null;
    }

    public void ReleaseAsset(ContentCatalog? catalog = null)
    {
        if (loadedAsset is null)
        {
            return;
        }
        Catalog(catalog).Release(loadedAsset);
        loadedAsset = null;
    }

    public override string ToString() => RuntimeKey;

    private static ContentCatalog Catalog(ContentCatalog? catalog) => catalog ?? ContentCatalog.Of(EngineHost.Current);
}

/// <summary>A reference to an object template.</summary>
public class AssetReferenceTemplate(string key) : AssetReference(key);

/// <summary>A reference to a scene.</summary>
public class AssetReferenceScene(string key) : AssetReference(key);
