/*
 * Keeps a Texture2D for each texture object and brings it up to date when asked for. Get finds or
 * creates the entry, stamps it with the frame, and uploads the pixels only if the version differs
 * or no GPU texture exists yet. EvictUnused frees entries whose stamp is too old, so it must be
 * given the same frame counter as Get. The cache owns the textures it hands out.
 */
using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;
using Texture = Zorvan.Engine.Rendering.Texture;

namespace Zorvan.Engine.MonoGame;

/// <summary>GPU copies of engine textures, uploaded on first use and again whenever the texture's version changes.</summary>
internal sealed class GpuTextureCache(GraphicsDevice device) : IDisposable
{
    private const int FramesBeforeEviction = 600;

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _evicted = [];
    private byte[] _scratch = [];

    public int Count => _entries.Count;

    public Texture2D Get(Texture texture, long frame)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _entries[texture] = entry;
        }
        entry.LastUsedFrame = frame;
        // A new entry has version 0, which a texture may have too, so the null check is what
        // forces the first upload.
        if (entry.Version == texture.Version && entry.Gpu is not null) return entry.Gpu;

        // A change of pixels alone reuses the same Texture2D; a change of size disposes it, so a
        // reference kept from an earlier Get is then dead.
        if (entry.Gpu is null || entry.Gpu.Width != texture.Width || entry.Gpu.Height != texture.Height)
        {
            entry.Gpu?.Dispose();
            entry.Gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        // SetData wants an array; the scratch buffer is kept so re-uploads of changing text add no garbage.
        var length = texture.Pixels.Length;
        if (_scratch.Length < length) _scratch = new byte[length];
        texture.Pixels.CopyTo(_scratch);
        // Only length bytes are sent, as the scratch may be longer. The Color format takes four
        // bytes a pixel, so a 64x32 texture needs 8192.
        entry.Gpu.SetData(_scratch, 0, length);
        entry.Version = texture.Version;
        return entry.Gpu;
    }

    public void EvictUnused(long frame)
    {
        foreach (var (texture, entry) in _entries)
        {
            if (frame - entry.LastUsedFrame > FramesBeforeEviction) _evicted.Add(texture);
        }
        foreach (var texture in _evicted)
        {
            _entries[texture].Gpu?.Dispose();
            _entries.Remove(texture);
        }
        _evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Gpu?.Dispose();
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D? Gpu { get; set; }
        public int Version { get; set; }
        public long LastUsedFrame { get; set; }
    }
}
