using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Items;

/// <summary>
/// The icons one grid shows, loaded once per id and counted per cell that shows them. An icon no cell shows any
/// more is released at the next sweep, so a row scrolled out and another scrolled in within one frame share the
/// load instead of releasing and loading it again.
/// </summary>
public sealed class ItemIconCache
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<string> unused = [];
    private readonly Func<string, Task<Sprite?>> load;
    private readonly Action<Sprite?> release;

    public ItemIconCache(Func<string, Task<Sprite?>> load, Action<Sprite?> release)
    {
        this.load = load ?? throw new ArgumentNullException(nameof(load));
        this.release = release ?? throw new ArgumentNullException(nameof(release));
    }

    /// <summary>The ids loaded and not yet released.</summary>
    public IReadOnlyCollection<string> LoadedIds => entries.Keys;

    /// <summary>How many cells show the icon of <paramref name="id"/> now.</summary>
    public int CountOf(string id) => entries.TryGetValue(id, out var entry) ? entry.Count : 0;

    /// <summary>Counts one more cell showing the icon and returns its load; the same task for every cell of an id.</summary>
    public Task<Sprite?> Acquire(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!entries.TryGetValue(id, out var entry))
        {
            entry = new Entry(load(id));
            entries[id] = entry;
        }

        entry.Count++;
        return entry.Load;
    }

    /// <summary>One cell no longer shows the icon; at zero it waits for the next sweep.</summary>
    public void Release(string id)
    {
        if (!entries.TryGetValue(id, out var entry) || entry.Count == 0)
        {
            return;
        }

        entry.Count--;
        if (entry.Count == 0)
        {
            unused.Add(id);
        }
    }

    /// <summary>Releases every icon no cell shows.</summary>
    public void Sweep()
    {
        if (unused.Count == 0)
        {
            return;
        }

        foreach (var id in unused)
        {
            if (entries.TryGetValue(id, out var entry) && entry.Count == 0)
            {
                entries.Remove(id);
                ReleaseWhenLoaded(entry.Load);
            }
        }

        unused.Clear();
    }

    private void ReleaseWhenLoaded(Task<Sprite?> loading)
    {
        if (loading.IsCompletedSuccessfully)
        {
            release(loading.Result);
            return;
        }

        // Still loading: released once it arrives, since no cell will take it any more.
        ReleaseLaterAsync(loading).Forget("Releasing an icon no cell shows");
    }

    private async Task ReleaseLaterAsync(Task<Sprite?> loading) => release(await loading);

    private sealed class Entry(Task<Sprite?> load)
    {
        public Task<Sprite?> Load { get; } = load;

        public int Count { get; set; }
    }
}
