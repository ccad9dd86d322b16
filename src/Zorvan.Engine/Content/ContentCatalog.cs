using System.Diagnostics;
using Zorvan.Engine.Models;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Content;

/// <summary>
/// The content of one host by address, GUID and label: templates, scenes, textures, sounds, texts, meshes and models.
/// Loads are counted per asset; releasing drops a hold, and <see cref="UnloadUnusedAssetsAsync"/> frees the assets
/// nobody holds. Instances are tracked so that releasing one destroys it. The catalogue belongs to the main thread;
/// an asset of a <see cref="BackgroundTypes"/> type that comes from a file is read and decoded on a worker, and the
/// load finishes back on the main thread (textures and meshes go to the GPU when first drawn there). Loads of one asset at the same time share one read;
/// a caller may cancel its wait, and the read itself stops when nobody waits for it any more. A failed load logs
/// which address failed and why.
/// </summary>
public sealed class ContentCatalog
{
    private readonly EngineHost host;
    private readonly Dictionary<string, Record> byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Record> byGuid = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Record> inCatalogOrder = [];
    private readonly Dictionary<object, Record> byLoadedAsset = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, Record> instances = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AssetType, IAssetLoader> loaders = [];
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    // Entries an overlay replaced, oldest first, by address.
    private readonly Dictionary<string, List<Record>> shadowed = new(StringComparer.Ordinal);
    private int readsInFlight;
    private long instantiatingFrame = -1;
    private TimeSpan instantiatingTime;

    /// <summary>How long one frame may spend building the object trees of models that finished loading.</summary>
    public static readonly TimeSpan InstantiateBudgetPerFrame = TimeSpan.FromMilliseconds(4);

    private ContentCatalog(EngineHost host) => this.host = host;

    public static ContentCatalog Of(EngineHost host) => host.GetOrAddService(static h => new ContentCatalog(h));

    public int Count => inCatalogOrder.Count;

    /// <summary>
    /// The types whose files are read and decoded on a worker: every file-backed kind, so a frame never waits on a
    /// disk read or a sound's decoding. Only the GPU or audio-device upload happens on the main thread, when first used.
    /// </summary>
    public ISet<AssetType> BackgroundTypes { get; } = new HashSet<AssetType> { AssetType.Model, AssetType.Texture, AssetType.Sound, AssetType.Text };

    /// <summary>
    /// File reads running on workers right now. A host stepped by hand on a manual clock waits for this to reach 0
    /// before a frame, so each frame sees the reads begun before it finished, as a fast disk would give.
    /// </summary>
    public int ReadsInFlight => Volatile.Read(ref readsInFlight);

    /// <summary>
    /// Model instances asked for and not yet made: still loading, or waiting for a frame with main-thread time left.
    /// The instantiation budget is real time, so on a busy machine a screen's last instances may come frames later.
    /// </summary>
    public int InstantiationsInProgress { get; private set; }

    /// <summary>Blocks until no read runs on a worker, or the limit has passed; whether they all ended.</summary>
    public bool WaitForReads(TimeSpan limit)
    {
        var start = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (ReadsInFlight > 0)
        {
            if (Stopwatch.GetElapsedTime(start) >= limit) return false;
            spin.SpinOnce();
        }
        return true;
    }

    public IEnumerable<CatalogEntry> Entries => inCatalogOrder.Select(r => r.Entry);

    /// <summary>Registers the loader that turns source files of <paramref name="type"/> into assets.</summary>
    public void SetLoader(AssetType type, IAssetLoader loader) => loaders[type] = loader ?? throw new ArgumentNullException(nameof(loader));

    public void AddTemplate(string address, TemplateFactory factory, params string[] labels) =>
        Add(new CatalogEntry(address, AssetType.Template, labels), new Record { Factory = factory ?? throw new ArgumentNullException(nameof(factory)) });

    public void AddTemplate(CatalogEntry entry, TemplateFactory factory) =>
        Add(Expect(entry, AssetType.Template), new Record { Factory = factory ?? throw new ArgumentNullException(nameof(factory)) });

    /// <summary>An asset made in code (a generated texture or sound, a text); <paramref name="create"/> runs on each load after a free.</summary>
    public void AddAsset(CatalogEntry entry, Func<object> create) =>
        Add(entry, new Record { Create = create ?? throw new ArgumentNullException(nameof(create)) });

    /// <summary>
    /// An asset made in code that takes long to make: it is made on a worker, as file assets are read (counted in
    /// <see cref="ReadsInFlight"/>), so a frame never waits for it; <paramref name="create"/> must not touch the
    /// catalogue or the scene. It runs on each load after a free.
    /// </summary>
    public void AddAssetMadeOnWorker(CatalogEntry entry, Func<object> create) =>
        Add(entry, new Record { Create = create ?? throw new ArgumentNullException(nameof(create)), MadeOnWorker = true });

    public void AddText(string address, string text, params string[] labels) =>
        AddAsset(new CatalogEntry(address, AssetType.Text, labels), () => new TextAsset(NameOf(address), text));

    /// <summary>A scene built by <paramref name="source"/>, registered with the scene manager under the entry's scene name.</summary>
    public void AddScene(CatalogEntry entry, ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Add(Expect(entry, AssetType.Scene), new Record { SceneSource = source });
        host.Scenes.Register(entry.EffectiveSceneName, source);
    }

    /// <summary>An entry whose asset comes from its source file under its content root.</summary>
    public void AddEntry(CatalogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Source is null || entry.ContentRoot is null)
        {
            throw new ArgumentException($"Entry '{entry.Address}' has no source file.", nameof(entry));
        }
        if (entry.Type == AssetType.Scene)
        {
            AddScene(entry, new SceneDescriptionSource(ContentPaths.Resolve(entry), host));
            return;
        }
        if (entry.Type == AssetType.Template)
        {
            // A template file: read on first use, built by the template library on each instantiation.
            var library = Templates.TemplateLibrary.Of(host);
            library.Add(entry.Address, ContentPaths.Resolve(entry));
            Add(entry, new Record { Factory = () => library.Instantiate(entry.Address) });
            return;
        }
        Add(entry, new Record());
    }

    /// <summary>
    /// Reads a catalogue file and adds its entries; a malformed entry is reported with the file and field and
    /// skipped, the others are added. The seam for downloaded catalogues: read them from their cache folder.
    /// </summary>
    public CatalogReadResult LoadCatalogFile(string catalogPath, string contentRoot)
    {
        var result = CatalogFile.Read(catalogPath, contentRoot);
        var added = 0;
        foreach (var entry in result.Entries)
        {
            if (byAddress.ContainsKey(entry.Address))
            {
                Log.Error($"Catalogue '{catalogPath}': address '{entry.Address}' is already in the catalogue; the later entry was skipped.");
                continue;
            }
            AddEntry(entry);
            added++;
        }
        return result with { Added = added };
    }

    /// <summary>
    /// Reads a downloaded catalogue file and lays its entries over the catalogue: an entry at an address the
    /// catalogue already holds (built in, or from an earlier download) takes its place, and the one it replaced comes
    /// back when this content root is withdrawn. A malformed entry is reported and skipped, as in
    /// <see cref="LoadCatalogFile"/>.
    /// </summary>
    public CatalogReadResult OverlayCatalogFile(string catalogPath, string contentRoot)
    {
        var result = CatalogFile.Read(catalogPath, contentRoot);
        var added = 0;
        foreach (var entry in result.Entries)
        {
            if (byAddress.TryGetValue(entry.Address, out var existing))
            {
                Detach(existing);
                if (!shadowed.TryGetValue(entry.Address, out var beneath))
                {
                    shadowed[entry.Address] = beneath = [];
                }
                beneath.Add(existing);
            }
            AddEntry(entry);
            added++;
        }
        return result with { Added = added };
    }

    /// <summary>
    /// Takes out every entry read from <paramref name="contentRoot"/> (content that is no longer current); where one
    /// had replaced another, the replaced entry is back. Gives how many entries were taken out.
    /// </summary>
    public int Withdraw(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        var root = Path.GetFullPath(contentRoot);
        bool FromRoot(Record record) => record.Entry.ContentRoot is { } r && string.Equals(Path.GetFullPath(r), root, StringComparison.Ordinal);

        foreach (var beneath in shadowed.Values)
        {
            beneath.RemoveAll(FromRoot);
        }
        var withdrawn = inCatalogOrder.Where(FromRoot).ToList();
        foreach (var record in withdrawn)
        {
            Detach(record);
            if (record.Entry.Type == AssetType.Template)
            {
                Templates.TemplateLibrary.Of(host).Remove(record.Entry.Address);
            }
            if (shadowed.TryGetValue(record.Entry.Address, out var beneath) && beneath.Count > 0)
            {
                var back = beneath[^1];
                beneath.RemoveAt(beneath.Count - 1);
                Restore(back);
            }
        }
        foreach (var address in shadowed.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
        {
            shadowed.Remove(address);
        }
        return withdrawn.Count;
    }

    /// <summary>True when the key is an address, GUID or label the catalogue knows; otherwise warns once per key.</summary>
    public bool Exists(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (byAddress.ContainsKey(key) || byGuid.ContainsKey(key) || inCatalogOrder.Any(r => r.Entry.Labels.Contains(key)))
        {
            return true;
        }
        WarnMissing(key);
        return false;
    }

    /// <summary>The addresses carrying <paramref name="label"/>, in catalogue order.</summary>
    public IReadOnlyList<string> AddressesWithLabel(string label)
    {
        var addresses = new List<string>();
        foreach (var record in inCatalogOrder)
        {
            if (record.Entry.Labels.Contains(label, StringComparer.Ordinal))
            {
                addresses.Add(record.Entry.Address);
            }
        }
        return addresses;
    }

    /// <summary>
    /// Loads the asset at <paramref name="address"/>; null, with one warning per address, when it is unknown. A file
    /// that cannot be read or decoded fails the task with the reason (and logs the address).
    /// </summary>
    public Task<T?> LoadAssetAsync<T>(string address, CancellationToken cancellationToken = default) where T : class
    {
        if (!TryFind(address, out var record))
        {
            return Task.FromResult<T?>(null);
        }
        return HoldAsync<T>(record, cancellationToken)!;
    }

    /// <summary>Loads every asset with <paramref name="label"/>, in catalogue order; each counts as one hold.</summary>
    public async Task<IReadOnlyList<T>> LoadAssetsAsync<T>(string label, CancellationToken cancellationToken = default) where T : class
    {
        var loads = new List<Task<T>>();
        foreach (var record in inCatalogOrder)
        {
            if (record.Entry.Labels.Contains(label, StringComparer.Ordinal))
            {
                loads.Add(HoldAsync<T>(record, cancellationToken));
            }
        }
        return await Task.WhenAll(loads);
    }

    /// <summary>
    /// Builds a new instance of the template or model at <paramref name="address"/>; null, with a warning, when
    /// unknown. A model that cannot be loaded gives null too, with an error naming the address and the reason, so the
    /// caller can fall back to another model.
    /// </summary>
    public Task<GameObject?> InstantiateAsync(string address, Transform? parent = null, CancellationToken cancellationToken = default)
    {
        if (!TryFind(address, out var record))
        {
            return Task.FromResult<GameObject?>(null);
        }
        if (record.Entry.Type == AssetType.Model && record.Factory is null)
        {
            return record.Asset is not null || !ComesFromFile(record)
                ? InstantiateLoadedModel(record, parent)
                : InstantiateModelAsync(record, parent, cancellationToken);
        }
        try
        {
            return Task.FromResult<GameObject?>(Instantiate(record, parent));
        }
        catch (Exception exception)
        {
            return Task.FromException<GameObject?>(exception);
        }
    }

    private Task<GameObject?> InstantiateLoadedModel(Record record, Transform? parent)
    {
        try
        {
            return Task.FromResult<GameObject?>(Instantiate(record, parent));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Asset '{record.Entry.Address}' could not be loaded: {exception.Message}");
            return Task.FromResult<GameObject?>(null);
        }
    }

    private async Task<GameObject?> InstantiateModelAsync(Record record, Transform? parent, CancellationToken cancellationToken)
    {
        InstantiationsInProgress++;
        try
        {
            try
            {
                await LoadInBackground(record, cancellationToken);
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                // Already logged with the address by the load; the caller takes its fallback.
                return null;
            }
            // Building object trees is main-thread work: past a few milliseconds in one frame, the rest waits for the next.
            while (instantiatingFrame == host.Time.FrameCount && instantiatingTime > InstantiateBudgetPerFrame)
            {
                await FrameWaits.Of(host).NextFrame(cancellationToken);
            }
            if (parent is not null && !parent.IsAlive())
            {
                return null;
            }
            var started = Stopwatch.GetTimestamp();
            var instance = Instantiate(record, parent);
            if (instantiatingFrame != host.Time.FrameCount)
            {
                instantiatingFrame = host.Time.FrameCount;
                instantiatingTime = TimeSpan.Zero;
            }
            instantiatingTime += Stopwatch.GetElapsedTime(started);
            return instance;
        }
        finally
        {
            InstantiationsInProgress--;
        }
    }

    /// <summary>Builds an instance now, for scene descriptions that place templates; null, with a warning, when unknown.</summary>
    internal GameObject? InstantiateNow(string address, Transform? parent) =>
        TryFind(address, out var record) ? Instantiate(record, parent) : null;

    /// <summary>Loads the scene at <paramref name="address"/> through the scene manager; null, with a warning, when unknown.</summary>
    public async Task<Scene?> LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Additive, bool activateOnLoad = true)
    {
        if (!TryFind(address, out var record))
        {
            return null;
        }
        return await LoadScene(record, mode, activateOnLoad);
    }

    public Task UnloadSceneAsync(Scene scene) => host.Scenes.UnloadSceneAsync(scene);

    /// <summary>Destroys an instance made by the catalogue and drops its hold; false when the object is not one.</summary>
    public bool ReleaseInstance(GameObject instance)
    {
        if (!instances.Remove(instance, out var record))
        {
            return false;
        }
        record.Instances--;
        EngineObject.Destroy(instance);
        return true;
    }

    /// <summary>Releases a loaded asset (one hold) or an instance (destroyed); false when the catalogue does not know it.</summary>
    public bool Release(object assetOrInstance)
    {
        ArgumentNullException.ThrowIfNull(assetOrInstance);
        if (assetOrInstance is GameObject instance && ReleaseInstance(instance))
        {
            return true;
        }
        if (byLoadedAsset.TryGetValue(assetOrInstance, out var record) && record.Holds > 0)
        {
            record.Holds--;
            return true;
        }
        return false;
    }

    /// <summary>Releases every asset of a list returned by <see cref="LoadAssetsAsync{T}"/>.</summary>
    public void Release<T>(IReadOnlyList<T> assets) where T : class
    {
        foreach (var asset in assets)
        {
            Release(asset);
        }
    }

    /// <summary>Drops one hold on the asset at <paramref name="address"/>.</summary>
    public bool ReleaseAddress(string address) =>
        byAddress.TryGetValue(address, out var record) && record.Asset is { } asset && Release(asset);

    /// <summary>Drops one hold on each loaded asset carrying <paramref name="label"/>.</summary>
    public int ReleaseLabel(string label)
    {
        var released = 0;
        foreach (var record in inCatalogOrder)
        {
            if (record.Entry.Labels.Contains(label, StringComparer.Ordinal) && record.Asset is { } asset && Release(asset))
            {
                released++;
            }
        }
        return released;
    }

    public bool IsLoaded(string address) => byAddress.TryGetValue(address, out var record) && record.Asset is not null;

    /// <summary>Holds on the asset at <paramref name="address"/>: loads not yet released plus live instances.</summary>
    public int HoldsOn(string address)
    {
        if (!byAddress.TryGetValue(address, out var record))
        {
            return 0;
        }
        ForgetDeadInstances();
        return record.Holds + record.Instances;
    }

    /// <summary>Frees every loaded asset with no holds and no live instances; returns how many were freed.</summary>
    public Task<int> UnloadUnusedAssetsAsync()
    {
        ForgetDeadInstances();
        var freed = 0;
        foreach (var record in inCatalogOrder)
        {
            if (record.Asset is null || record.Holds > 0 || record.Instances > 0)
            {
                continue;
            }
            Free(record);
            freed++;
        }
        return Task.FromResult(freed);
    }

    internal Task<T> LoadByReferenceAsync<T>(AssetReference reference) where T : class
    {
        Record record;
        try
        {
            record = ResolveReference(reference);
        }
        catch (Exception exception)
        {
            return Task.FromException<T>(exception);
        }
        return HoldAsync<T>(record, CancellationToken.None);
    }

    internal async Task<GameObject> InstantiateByReferenceAsync(AssetReference reference, Transform? parent)
    {
        var record = ResolveReference(reference);
        if (record.Entry.Type == AssetType.Model && record.Factory is null && record.Asset is null && ComesFromFile(record))
        {
            await LoadInBackground(record, CancellationToken.None);
        }
        return Instantiate(record, parent);
    }

    internal async Task<Scene> LoadSceneByReferenceAsync(AssetReference reference, LoadSceneMode mode, bool activateOnLoad) =>
        await LoadScene(ResolveReference(reference), mode, activateOnLoad);

    private Task<Scene> LoadScene(Record record, LoadSceneMode mode, bool activateOnLoad)
    {
        if (record.Entry.Type != AssetType.Scene)
        {
            return Task.FromException<Scene>(new InvalidOperationException($"'{record.Entry.Address}' is a {record.Entry.Type}, not a scene."));
        }
        return host.Scenes.LoadSceneAsync(record.Entry.EffectiveSceneName, mode, activateOnLoad).Completion;
    }

    private Record ResolveReference(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (byAddress.TryGetValue(reference.RuntimeKey, out var record) || byGuid.TryGetValue(reference.RuntimeKey, out record))
        {
            return record;
        }
        throw new KeyNotFoundException($"Asset reference '{reference.RuntimeKey}' is not in the catalogue.");
    }

    private bool TryFind(string address, out Record record)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (byAddress.TryGetValue(address, out record!) || byGuid.TryGetValue(address, out record!))
        {
            return true;
        }
        WarnMissing(address);
        return false;
    }

    private void WarnMissing(string key)
    {
        if (warnedKeys.Add(key))
        {
            Log.Warning("Asset Key: '" + key + "' not found");
        }
    }

    /// <summary>A hold on the asset; file assets not yet loaded are read on a worker first, others are made now.</summary>
    private Task<T> HoldAsync<T>(Record record, CancellationToken cancellationToken) where T : class
    {
        if (record.Asset is not null || !(ComesFromFile(record) || record.MadeOnWorker))
        {
            try
            {
                return Task.FromResult(Hold<T>(record));
            }
            catch (Exception exception)
            {
                return Task.FromException<T>(exception);
            }
        }
        return HoldAfterLoad<T>(record, cancellationToken);
    }

    private async Task<T> HoldAfterLoad<T>(Record record, CancellationToken cancellationToken) where T : class
    {
        await LoadInBackground(record, cancellationToken);
        return Hold<T>(record);
    }

    private bool ComesFromFile(Record record) =>
        record.Factory is null && record.Create is null && record.SceneSource is null && record.Entry.Source is not null &&
        BackgroundTypes.Contains(record.Entry.Type);

    /// <summary>Waits for the asset's one shared read; the last waiter to cancel stops it.</summary>
    private async Task<object> LoadInBackground(Record record, CancellationToken cancellationToken)
    {
        if (record.Asset is { } loaded)
        {
            return loaded;
        }
        // A read its last waiter stopped may not have come back yet; a new waiter starts its own.
        if (record.Pending is not { Stop.IsCancellationRequested: false } pending)
        {
            pending = record.Pending = StartLoad(record);
        }
        pending.Waiters++;
        try
        {
            return await pending.Task.WaitAsync(cancellationToken);
        }
        finally
        {
            if (--pending.Waiters == 0 && !pending.Task.IsCompleted)
            {
                pending.Stop.Cancel();
            }
        }
    }

    private PendingLoad StartLoad(Record record)
    {
        var pending = new PendingLoad();
        pending.Task = ReadAndFinish(record, pending);
        return pending;
    }

    private async Task<object> ReadAndFinish(Record record, PendingLoad pending)
    {
        var entry = record.Entry;
        loaders.TryGetValue(entry.Type, out var loader);
        var token = pending.Stop.Token;
        try
        {
            Interlocked.Increment(ref readsInFlight);
            var asset = await Task.Run(() =>
            {
                try
                {
                    return record.MadeOnWorker ? MakeOnWorker(record, token) : ReadFile(entry, loader, token);
                }
                finally
                {
                    Interlocked.Decrement(ref readsInFlight);
                }
            });
            // Back on the main thread: only here does the catalogue change.
            if (token.IsCancellationRequested)
            {
                (asset as IDisposable)?.Dispose();
                token.ThrowIfCancellationRequested();
            }
            if (record.Asset is { } raced)
            {
                return raced;
            }
            record.Asset = asset;
            byLoadedAsset[asset] = record;
            return asset;
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            Log.Error($"Asset '{entry.Address}' could not be loaded: {exception.Message}");
            throw;
        }
        finally
        {
            if (ReferenceEquals(record.Pending, pending))
            {
                record.Pending = null;
            }
        }
    }

    private T Hold<T>(Record record) where T : class
    {
        var asset = record.Asset ?? LoadAsset(record);
        if (asset is not T typed)
        {
            throw new InvalidCastException($"'{record.Entry.Address}' holds a {asset.GetType().Name}, not a {typeof(T).Name}.");
        }
        record.Holds++;
        return typed;
    }

    private object LoadAsset(Record record)
    {
        var entry = record.Entry;
        object asset;
        if (record.Factory is { } factory)
        {
            // A loaded template is a prototype: built detached, never active, to be cloned or inspected.
            using (host.Scenes.BeginDetached())
            {
                asset = factory();
            }
        }
        else if (record.Create is { } create)
        {
            asset = create();
        }
        else if (record.SceneSource is not null)
        {
            throw new InvalidOperationException($"'{entry.Address}' is a scene; load it as a scene.");
        }
        else
        {
            asset = LoadFromFile(entry);
        }
        record.Asset = asset;
        byLoadedAsset[asset] = record;
        return asset;
    }

    private object LoadFromFile(CatalogEntry entry)
    {
        loaders.TryGetValue(entry.Type, out var loader);
        return ReadFile(entry, loader, CancellationToken.None);
    }

    private static object MakeOnWorker(Record record, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return record.Create!();
    }

    /// <summary>Reads and decodes a source file; touches nothing of the catalogue, so it may run on any thread.</summary>
    private static object ReadFile(CatalogEntry entry, IAssetLoader? loader, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var path = ContentPaths.Resolve(entry);
        if (loader is not null)
        {
            return loader.Load(entry, path);
        }
        return entry.Type switch
        {
            AssetType.Text => new TextAsset(NameOf(entry.Address), File.ReadAllText(path)),
            AssetType.Model => GltfModelReader.Read(File.ReadAllBytes(path), entry.Address),
            AssetType.Template => throw new InvalidOperationException(
                $"Template '{entry.Address}' needs a factory registered in code or a template loader."),
            _ => new RawAsset(entry.Type, entry.Address, File.ReadAllBytes(path)),
        };
    }

    private GameObject Instantiate(Record record, Transform? parent)
    {
        TemplateFactory factory;
        if (record.Factory is { } templateFactory)
        {
            factory = templateFactory;
        }
        else if (record.Entry.Type == AssetType.Model)
        {
            // A model instantiates as its object tree; the loaded model stays while instances live.
            var model = (record.Asset ?? LoadAsset(record)) as ModelAsset ?? throw new InvalidOperationException(
                $"'{record.Entry.Address}' did not load as a model.");
            factory = () => model.Instantiate(host);
        }
        else
        {
            throw new InvalidOperationException($"'{record.Entry.Address}' is a {record.Entry.Type}, not a template.");
        }
        GameObject instance;
        List<GameObject> strays;
        using (var scope = host.Scenes.BeginDetached())
        {
            instance = factory();
            strays = scope.Roots.Where(root => !ReferenceEquals(root, instance) && root.Transform.Parent is null).ToList();
        }
        Place(instance, parent);
        foreach (var stray in strays)
        {
            Place(stray, null);
        }
        instances[instance] = record;
        record.Instances++;
        return instance;
    }

    private void Place(GameObject root, Transform? parent)
    {
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
            return;
        }
        if (root.RootScene is null)
        {
            host.Scenes.RemoveRoot(root);
            host.Scenes.AddRoot(root, null);
            host.Lifecycle.RefreshHierarchy(root, force: false);
        }
    }

    private void Free(Record record)
    {
        var asset = record.Asset!;
        byLoadedAsset.Remove(asset);
        record.Asset = null;
        switch (asset)
        {
            case GameObject prototype:
                EngineObject.DestroyImmediate(prototype);
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }

    private void ForgetDeadInstances()
    {
        List<GameObject>? dead = null;
        foreach (var instance in instances.Keys)
        {
            if (!instance.IsAlive())
            {
                (dead ??= []).Add(instance);
            }
        }
        if (dead is null)
        {
            return;
        }
        foreach (var instance in dead)
        {
            instances.Remove(instance, out var record);
            record!.Instances--;
        }
    }

    private void Add(CatalogEntry entry, Record record)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentException.ThrowIfNullOrEmpty(entry.Address);
        if (byAddress.ContainsKey(entry.Address))
        {
            throw new ArgumentException($"Address '{entry.Address}' is already in the catalogue.", nameof(entry));
        }
        record.Entry = entry;
        byAddress[entry.Address] = record;
        if (entry.Guid is { Length: > 0 } guid)
        {
            byGuid[guid] = record;
        }
        inCatalogOrder.Add(record);
        warnedKeys.Remove(entry.Address);
    }

    /// <summary>
    /// Takes a record out of the lookups; an asset of it that is loaded stays with whoever holds it, and later loads
    /// of the address read the entry that takes its place.
    /// </summary>
    private void Detach(Record record)
    {
        byAddress.Remove(record.Entry.Address);
        if (record.Entry.Guid is { Length: > 0 } guid && byGuid.TryGetValue(guid, out var byId) && ReferenceEquals(byId, record))
        {
            byGuid.Remove(guid);
        }
        inCatalogOrder.Remove(record);
    }

    /// <summary>Puts back a record an overlay had replaced, with its template file or scene registered again.</summary>
    private void Restore(Record record)
    {
        var entry = record.Entry;
        byAddress[entry.Address] = record;
        if (entry.Guid is { Length: > 0 } guid)
        {
            byGuid[guid] = record;
        }
        inCatalogOrder.Add(record);
        if (entry.Type == AssetType.Template && entry.Source is not null && entry.ContentRoot is not null)
        {
            Templates.TemplateLibrary.Of(host).Add(entry.Address, ContentPaths.Resolve(entry));
        }
        if (record.SceneSource is { } source)
        {
            host.Scenes.Register(entry.EffectiveSceneName, source);
        }
    }

    private static CatalogEntry Expect(CatalogEntry entry, AssetType type)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.Type == type ? entry : throw new ArgumentException($"Entry '{entry.Address}' is a {entry.Type}, not a {type}.", nameof(entry));
    }

    private static string NameOf(string address) => Path.GetFileNameWithoutExtension(address.Replace('\\', '/').Split('/')[^1]);

    private sealed class Record
    {
        public CatalogEntry Entry { get; set; } = null!;

        public TemplateFactory? Factory { get; init; }

        public Func<object>? Create { get; init; }

        /// <summary>Asynchronous loads run <see cref="Create"/> on a worker.</summary>
        public bool MadeOnWorker { get; init; }

        public ISceneSource? SceneSource { get; init; }

        public object? Asset { get; set; }

        public int Holds { get; set; }

        public int Instances { get; set; }

        public PendingLoad? Pending { get; set; }
    }

    private sealed class PendingLoad
    {
        public Task<object> Task { get; set; } = null!;

        public CancellationTokenSource Stop { get; } = new();

        public int Waiters { get; set; }
    }
}
