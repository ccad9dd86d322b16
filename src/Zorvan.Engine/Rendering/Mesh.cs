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
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private int[] indices = [];
    private SubMesh[] subMeshes = [];
    private BoneWeight4[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; } = 1;

    /// <summary>Whether a backend keeps its copy while the resource goes undrawn (see <see cref="IVersioned.KeepUploaded"/>).</summary>
    public bool KeepUploaded { get; set; }
    public Bounds Bounds { get; private set; }

    public ReadOnlySpan<Vector3> Positions => this.positions;
    public ReadOnlySpan<Vector3> Normals => this.normals;
    public ReadOnlySpan<Vector2> Uvs => this.uvs;
    public ReadOnlySpan<int> Indices => this.indices;

    public int VertexCount => this.positions.Length;
    public int TriangleCount => this.indices.Length / 3;

    /// <summary>The index ranges drawn with one material each; a mesh without explicit ranges is one range of all.</summary>
    public ReadOnlySpan<SubMesh> SubMeshes => this.subMeshes;
    public int SubMeshCount => this.subMeshes.Length;

    /// <summary>One entry a vertex when the mesh is skinned, otherwise empty.</summary>
    public ReadOnlySpan<BoneWeight4> BoneWeights => boneWeights;
    public bool IsSkinned => boneWeights.Length > 0;

    /// <summary>Per bone: mesh space to that bone's space at bind time (the skin's inverse bind matrices).</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => this.bindPoses;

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

        this.positions = positions.ToArray();
        this.indices = indices.ToArray();
        this.uvs = uvs.IsEmpty ? new Vector2[positions.Length] : uvs.ToArray();
        if (normals.IsEmpty)
        {
            this.normals = new Vector3[positions.Length];
            RecalculateNormals();
        }
        else
        {
            this.normals = normals.ToArray();
        }
        Bounds = Bounds.Enclosing(this.positions);
        this.subMeshes = this.indices.Length == 0 ? [] : [new SubMesh(0, this.indices.Length)];
        boneWeights = [];
        Version++;
    }

    /// <summary>Splits the indices into ranges; together they need not cover every index, but each must lie inside them.</summary>
    public void SetSubMeshes(ReadOnlySpan<SubMesh> subMeshes)
    {
        foreach (var sub in subMeshes)
        {
            if (sub.IndexStart < 0 || sub.IndexCount < 0 || sub.IndexCount % 3 != 0 || sub.IndexStart + sub.IndexCount > this.indices.Length)
                throw new ArgumentException($"Submesh {sub} does not fit the {this.indices.Length} indices in whole triangles.", nameof(subMeshes));
        }
        this.subMeshes = subMeshes.ToArray();
        Version++;
    }

    /// <summary>Makes the mesh skinned: one weight set a vertex, each bone index below the number of bind poses.</summary>
    public void SetSkin(ReadOnlySpan<BoneWeight4> weights, ReadOnlySpan<Matrix4x4> bindPoses)
    {
        if (weights.Length != this.positions.Length)
            throw new ArgumentException($"{weights.Length} bone weights for {this.positions.Length} vertices.", nameof(weights));
        foreach (var weight in weights)
        {
            if (weight.MaxIndex >= bindPoses.Length)
                throw new ArgumentException($"Bone index {weight.MaxIndex} is outside the {bindPoses.Length} bind poses.", nameof(weights));
        }
        boneWeights = weights.ToArray();
        this.bindPoses = bindPoses.ToArray();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(this.normals);
        for (var t = 0; t < this.indices.Length; t += 3)
        {
            int a = this.indices[t], b = this.indices[t + 1], c = this.indices[t + 2];
            var face = Vector3.Cross(this.positions[b] - this.positions[a], this.positions[c] - this.positions[a]);
            this.normals[a] += face;
            this.normals[b] += face;
            this.normals[c] += face;
        }
        for (var i = 0; i < this.normals.Length; i++)
        {
            var n = this.normals[i];
            this.normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        Version++;
    }
}
