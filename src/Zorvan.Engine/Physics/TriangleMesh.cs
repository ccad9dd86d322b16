/*
 * Holds a fixed triangle list and finds the triangles near a box. The constructor checks and
 * copies the input, computes face normals, then has Build split the triangles recursively into a
 * binary tree of boxes. Query walks that tree from node 0 and skips each subtree whose box misses.
 * Nodes refer to runs of the order array, which holds triangle numbers, so sorting never renumbers
 * a triangle for callers. Nothing here changes the mesh after construction.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// Triangles for a <see cref="MeshCollider"/>, with a bounding-volume tree built once so that queries touch only the
/// triangles near them.
/// </summary>
public sealed class TriangleMesh
{
    private const int LeafSize = 4;

    private readonly Vector3[] vertices;
    private readonly int[] indices;
    /// <summary>
    /// A permutation of the triangle numbers. Build sorts it in place so that each node's triangles
    /// form one contiguous run.
    /// </summary>
    private readonly int[] order;
    private readonly Vector3[] normals;
    private readonly List<Node> nodes = [];

    /// <summary>
    /// Count above zero marks a leaf. Right must be stored because the whole left subtree lies
    /// between a node and its right child.
    /// </summary>
    private struct Node
    {
        public Aabb Bounds;
        // leaf: First/Count into order; inner: children at Left and Left + 1 ... stored as Left, Right.
        public int Left, Right, First, Count;
    }

    public TriangleMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0)
            throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        this.vertices = [.. vertices];
        this.indices = [.. indices];
        // The cast to uint turns a negative index into a huge one, so a single comparison rejects
        // both ends of the range.
        foreach (var index in this.indices)
            if ((uint)index >= (uint)this.vertices.Length)
                throw new ArgumentException($"Triangle index {index} is outside the {this.vertices.Length} vertices.", nameof(indices));
        order = Enumerable.Range(0, TriangleCount).ToArray();
        normals = new Vector3[TriangleCount];
        for (var i = 0; i < TriangleCount; i++)
        {
            GetTriangle(i, out var a, out var b, out var c);
            var n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. Near zero it has no usable
            // direction, and normalizing it could give NaN.
            normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.Zero;
        }
        if (TriangleCount > 0)
            Build(0, TriangleCount);
        Bounds = TriangleCount > 0 ? nodes[0].Bounds : new Aabb(Vector3.Zero, Vector3.Zero);
    }

    public int TriangleCount => indices.Length / 3;

    /// <summary>A copy with every vertex scaled per axis (an object's scale baked in).</summary>
    public TriangleMesh Scaled(Vector3 scale) => new(vertices.Select(v => v * scale).ToArray(), indices);
    public Aabb Bounds { get; }

    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[indices[triangle * 3]];
        b = vertices[indices[triangle * 3 + 1]];
        c = vertices[indices[triangle * 3 + 2]];
    }

    /// <summary>Unit face normal (by the winding a, b, c); zero for a degenerate triangle.</summary>
    public Vector3 Normal(int triangle) => normals[triangle];

    /// <summary>Writes the triangles whose boxes touch <paramref name="box"/>; grows the buffer when needed.</summary>
    public int Query(in Aabb box, ref int[] buffer)
    {
        if (nodes.Count == 0)
            return 0;
        // Each inner node takes one entry off and puts two on, so the stack holds at most one
        // entry more than the tree's depth.
        Span<int> stack = stackalloc int[64];
        var top = 0;
        var count = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = nodes[stack[--top]];
            if (!node.Bounds.Intersects(box))
                continue;
            if (node.Count > 0)
            {
                for (var i = 0; i < node.Count; i++)
                {
                    var triangle = order[node.First + i];
                    GetTriangle(triangle, out var a, out var b, out var c);
                    // A leaf's box covers up to four triangles, so each is tested again by its own
                    // box. A hit still means only that the boxes touch.
                    if (!TriangleBounds(a, b, c).Intersects(box))
                        continue;
                    // Resizing replaces the caller's array, so results must be read from the
                    // passed variable, up to the returned count.
                    if (count == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                    buffer[count++] = triangle;
                }
            }
            else
            {
                stack[top++] = node.Left;
                stack[top++] = node.Right;
            }
        }
        return count;
    }

    private static Aabb TriangleBounds(Vector3 a, Vector3 b, Vector3 c) => new(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));

    private int Build(int first, int count)
    {
        var bounds = Aabb.Empty;
        // The split axis comes from the spread of the centroids, because they are the sort key;
        // one long triangle could stretch the full bounds misleadingly.
        var centroids = Aabb.Empty;
        for (var i = first; i < first + count; i++)
        {
            GetTriangle(order[i], out var a, out var b, out var c);
            bounds = bounds.Encapsulate(TriangleBounds(a, b, c));
            centroids = centroids.Encapsulate((a + b + c) / 3);
        }
        var index = nodes.Count;
        // Added before the children so that the root is node 0. It stands as a leaf until the
        // split below overwrites it.
        nodes.Add(new Node { Bounds = bounds, First = first, Count = count });
        // Depth stays far below the query stack: median splits halve the count each level.
        if (count <= LeafSize)
            return index;
        var extent = centroids.Max - centroids.Min;
        // Ties favour X, then Y: extents (2, 5, 5) give axis 1.
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(order, first, count, Comparer<int>.Create((x, y) => Centroid(x, axis).CompareTo(Centroid(y, axis))));
        // Splitting by count rather than position ends the recursion even when all centroids
        // coincide. Nine triangles become 4 and 5, and the 5 become 2 and 3.
        var half = count / 2;
        var left = Build(first, half);
        var right = Build(first + half, count - half);
        // Node is a struct, so the list entry has to be replaced whole. Count 0 turns it into an
        // inner node.
        nodes[index] = new Node { Bounds = bounds, Left = left, Right = right, First = first, Count = 0 };
        return index;
    }

    private float Centroid(int triangle, int axis)
    {
        GetTriangle(triangle, out var a, out var b, out var c);
        var centroid = (a + b + c) / 3;
        return axis == 0 ? centroid.X : axis == 1 ? centroid.Y : centroid.Z;
    }
}
