using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for procedural meshes. Triangles are wound from the normals they are given, so a
/// generator only states which way a surface faces and cannot get the winding wrong.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        this.normals.Add(Vector3.Normalize(normal));
        this.uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle facing the way its vertex normals point; a degenerate one is left out.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-12f) return;
        var facing = this.normals[a] + this.normals[b] + this.normals[c];
        if (Vector3.Dot(face, facing) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A quad with corners in order around its edge, as two triangles.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat quad with one normal; corners go around the edge with uvs (0,0), (1,0), (1,1), (0,1).</summary>
    public void AddFlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        var a = AddVertex(p0, normal, new Vector2(0, 1));
        var b = AddVertex(p1, normal, new Vector2(1, 1));
        var c = AddVertex(p2, normal, new Vector2(1, 0));
        var d = AddVertex(p3, normal, new Vector2(0, 0));
        AddQuad(a, b, c, d);
    }

    public void AddFlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal)
    {
        var a = AddVertex(p0, normal, new Vector2(0, 1));
        var b = AddVertex(p1, normal, new Vector2(1, 1));
        var c = AddVertex(p2, normal, new Vector2(0.5f, 0));
        AddTriangle(a, b, c);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(this.normals),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(this.uvs),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));
        return mesh;
    }
}
