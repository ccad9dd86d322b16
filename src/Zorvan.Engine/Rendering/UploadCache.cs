namespace Zorvan.Engine.Rendering;

/// <summary>
/// A backend's copies of engine resources (meshes, textures): made on first use, made again when the resource's
/// version changes, and freed when not used for a while (unless the resource asks to be kept), so dropped resources do
/// not hold video memory.
/// </summary>
public sealed class UploadCache<TResource, TGpu>(IGpuUploader<TResource, TGpu> uploader, int framesBeforeEviction = 600) : IDisposable
    where TResource : class, IVersioned
    where TGpu : class
{
    private readonly Dictionary<TResource, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TResource> _evicted = [];

    public int Count => _entries.Count;

    /// <summary>How many copies were made in all, first uploads and re-uploads.</summary>
    public long Uploads { get; private set; }

    public TGpu Get(TResource resource, long frame)
    {
        if (!_entries.TryGetValue(resource, out var entry))
        {
            entry = new Entry();
            _entries[resource] = entry;
        }
        entry.LastUsedFrame = frame;
        if (entry.Gpu is null || entry.Version != resource.Version)
        {
            // Read the version first: it is what this copy reflects even if the resource changes again later.
            var version = resource.Version;
            entry.Gpu = uploader.Upload(resource, entry.Gpu);
            entry.Version = version;
            Uploads++;
        }
        return entry.Gpu;
    }

    public void EvictUnused(long frame)
    {
        foreach (var (resource, entry) in _entries)
        {
            if (frame - entry.LastUsedFrame > framesBeforeEviction && !resource.KeepUploaded) _evicted.Add(resource);
        }
        foreach (var resource in _evicted)
        {
            if (_entries.Remove(resource, out var entry) && entry.Gpu is not null) uploader.Release(entry.Gpu);
        }
        _evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Gpu is not null) uploader.Release(entry.Gpu);
        }
        _entries.Clear();
    }

    private sealed class Entry
    {
        public TGpu? Gpu { get; set; }
        public int Version { get; set; }
        public long LastUsedFrame { get; set; }
    }
}
