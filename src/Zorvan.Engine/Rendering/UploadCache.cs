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
    private readonly Dictionary<TResource, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TResource> evicted = [];

    public int Count => entries.Count;

    /// <summary>How many copies were made in all, first uploads and re-uploads.</summary>
    public long Uploads { get; private set; }

    public TGpu Get(TResource resource, long frame)
    {
        if (!entries.TryGetValue(resource, out var entry))
        {
            entry = new Entry();
            entries[resource] = entry;
            // Room for evicting every copy at once, made now (a first upload allocates anyway) and not in a later
            // frame that only frees.
            evicted.EnsureCapacity(entries.Count);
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
        foreach (var (resource, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > framesBeforeEviction && !resource.KeepUploaded) evicted.Add(resource);
        }
        foreach (var resource in evicted)
        {
            if (entries.Remove(resource, out var entry) && entry.Gpu is not null) uploader.Release(entry.Gpu);
        }
        evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Gpu is not null) uploader.Release(entry.Gpu);
        }
        entries.Clear();
    }

    private sealed class Entry
    {
        public TGpu? Gpu { get; set; }
        public int Version { get; set; }
        public long LastUsedFrame { get; set; }
    }
}
