using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Triangles with one position, normal and texture coordinate per vertex. A triangle (a, b, c) faces the way
/// cross(b - a, c - a) points; the backend culls the other side. Like <see cref="Texture"/>, a change bumps <see cref="Version"/> so the backend
/// uploads again. The indices split into <see cref="SubMeshes"/>, each drawn with its own material; a skinned mesh also
/// carries up to four bone weights a vertex and one bind pose (inverse bind matrix) a bone.
/// </summary>
public sealed class Mesh : IVersioned
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _indices = [];
    private SubMesh[] _subMeshes = [];
    private BoneWeight4[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; } = 1;

    /// <summary>Whether a backend keeps its copy while the resource goes undrawn (see <see cref="IVersioned.KeepUploaded"/>).</summary>
    public bool KeepUploaded { get; set; }
    public Bounds Bounds { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The index ranges drawn with one material each; a mesh without explicit ranges is one range of all.</summary>
    public ReadOnlySpan<SubMesh> SubMeshes => _subMeshes;
    public int SubMeshCount => _subMeshes.Length;

    /// <summary>One entry a vertex when the mesh is skinned, otherwise empty.</summary>
    public ReadOnlySpan<BoneWeight4> BoneWeights => _boneWeights;
    public bool IsSkinned => _boneWeights.Length > 0;

    /// <summary>Per bone: mesh space to that bone's space at bind time (the skin's inverse bind matrices).</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses;

    /// <summary>Replaces the geometry; the arrays are copied. Normals may be empty: they are then computed.</summary>
    public void SetData(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices)
    {
        if (!normals.IsEmpty && normals.Length != positions.Length)
            throw new ArgumentException($"{normals.Length} normals for {positions.Length} vertices.", nameof(normals));
        if (!uvs.IsEmpty && uvs.Length != positions.Length)
            throw new ArgumentException($"{uvs.Length} uvs for {positions.Length} vertices.", nameof(uvs));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles.", nameof(indices));
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
                throw new ArgumentException($"Index {index} is outside the {positions.Length} vertices.", nameof(indices));
        }

        _positions = positions.ToArray();
        _indices = indices.ToArray();
        _uvs = uvs.IsEmpty ? new Vector2[positions.Length] : uvs.ToArray();
        if (normals.IsEmpty)
        {
            _normals = new Vector3[positions.Length];
            RecalculateNormals();
        }
        else
        {
            _normals = normals.ToArray();
        }
        Bounds = Bounds.Enclosing(_positions);
        _subMeshes = _indices.Length == 0 ? [] : [new SubMesh(0, _indices.Length)];
        _boneWeights = [];
        Version++;
    }

    /// <summary>Splits the indices into ranges; together they need not cover every index, but each must lie inside them.</summary>
    public void SetSubMeshes(ReadOnlySpan<SubMesh> subMeshes)
    {
        foreach (var sub in subMeshes)
        {
            if (sub.IndexStart < 0 || sub.IndexCount < 0 || sub.IndexCount % 3 != 0 || sub.IndexStart + sub.IndexCount > _indices.Length)
                throw new ArgumentException($"Submesh {sub} does not fit the {_indices.Length} indices in whole triangles.", nameof(subMeshes));
        }
        _subMeshes = subMeshes.ToArray();
        Version++;
    }

    /// <summary>Makes the mesh skinned: one weight set a vertex, each bone index below the number of bind poses.</summary>
    public void SetSkin(ReadOnlySpan<BoneWeight4> weights, ReadOnlySpan<Matrix4x4> bindPoses)
    {
        if (weights.Length != _positions.Length)
            throw new ArgumentException($"{weights.Length} bone weights for {_positions.Length} vertices.", nameof(weights));
        foreach (var weight in weights)
        {
            if (weight.MaxIndex >= bindPoses.Length)
                throw new ArgumentException($"Bone index {weight.MaxIndex} is outside the {bindPoses.Length} bind poses.", nameof(weights));
        }
        _boneWeights = weights.ToArray();
        _bindPoses = bindPoses.ToArray();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(_normals);
        for (var t = 0; t < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += face;
            _normals[b] += face;
            _normals[c] += face;
        }
        for (var i = 0; i < _normals.Length; i++)
        {
            var n = _normals[i];
            _normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        Version++;
    }
}
