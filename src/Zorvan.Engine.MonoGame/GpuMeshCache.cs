/*
 * Keeps one set of vertex and index buffers per mesh object, so an unchanged mesh is uploaded once
 * and then reused. Get returns the stored entry while its version matches the mesh's, and
 * otherwise replaces it through Upload. Each Get stamps the entry with the caller's frame number,
 * and EvictUnused compares those stamps with the current frame, so both need the same rising
 * counter. The cache owns the entries it returns: a later Get, an eviction or Dispose can free
 * their buffers.
 */
using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// GPU copies of engine meshes, made on first draw and made again when the mesh's version changes. Copies not drawn
/// for a while are freed, so meshes the game dropped do not hold video memory.
/// </summary>
internal sealed class GpuMeshCache(GraphicsDevice device) : IDisposable
{
    private const int FramesBeforeEviction = 600;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate copies. The key
    /// also keeps a mesh reachable until its entry is evicted.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evicted = [];
    private VertexPositionNormalTexture[] _vertexScratch = [];

    public int Count => _entries.Count;

    public Entry Get(Mesh mesh, long frame)
    {
        if (_entries.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsedFrame = frame;
            return entry;
        }
        // On a miss entry is null here; on a version change it is the outdated copy, whose buffers
        // must be freed before the dictionary slot is overwritten and the last reference to them
        // is lost.
        entry?.Dispose();
        entry = Upload(mesh);
        entry.LastUsedFrame = frame;
        _entries[mesh] = entry;
        return entry;
    }

    public void EvictUnused(long frame)
    {
        foreach (var (mesh, entry) in _entries)
        {
            // A mesh last used in frame 100 survives the check at frame 700 and goes at 701. Keys
            // are gathered first so that the dictionary is not changed while it is being walked.
            if (frame - entry.LastUsedFrame > FramesBeforeEviction) _evicted.Add(mesh);
        }
        foreach (var mesh in _evicted)
        {
            _entries[mesh].Dispose();
            _entries.Remove(mesh);
        }
        _evicted.Clear();
    }

    private Entry Upload(Mesh mesh)
    {
        var count = mesh.VertexCount;
        // The scratch array only grows, so it may hold leftovers of a larger mesh past count;
        // SetData is therefore given count rather than the array's length.
        if (_vertexScratch.Length < count) _vertexScratch = new VertexPositionNormalTexture[count];
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        for (var i = 0; i < count; i++)
            _vertexScratch[i] = new VertexPositionNormalTexture(positions[i].ToXna(), normals[i].ToXna(), uvs[i].ToXna());

        VertexBuffer? vertices = null;
        IndexBuffer? indices = null;
        // A mesh without vertices or indices still gets an entry, with null buffers, so it is not
        // processed again until its version changes.
        if (count > 0 && mesh.Indices.Length > 0)
        {
            vertices = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, count, BufferUsage.WriteOnly);
            vertices.SetData(_vertexScratch, 0, count);
            // Indices run from 0 to count - 1, so 65535 vertices need at most index 65534 and the
            // cast to ushort loses nothing. From 65536 vertices on, 32-bit indices are used.
            if (count <= ushort.MaxValue)
            {
                var shorts = new ushort[mesh.Indices.Length];
                for (var i = 0; i < shorts.Length; i++) shorts[i] = (ushort)mesh.Indices[i];
                indices = new IndexBuffer(device, IndexElementSize.SixteenBits, shorts.Length, BufferUsage.WriteOnly);
                indices.SetData(shorts);
            }
            else
            {
                indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, mesh.Indices.Length, BufferUsage.WriteOnly);
                indices.SetData(mesh.Indices.ToArray());
            }
        }
        return new Entry(vertices, indices, mesh.TriangleCount, mesh.Version);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Dispose();
        _entries.Clear();
    }

    internal sealed class Entry(VertexBuffer? vertices, IndexBuffer? indices, int triangles, int version) : IDisposable
    {
        public VertexBuffer? Vertices { get; } = vertices;
        public IndexBuffer? Indices { get; } = indices;
        public int Triangles { get; } = triangles;
        public int Version { get; } = version;
        public long LastUsedFrame { get; set; }

        public void Dispose()
        {
            Vertices?.Dispose();
            Indices?.Dispose();
        }
    }
}
