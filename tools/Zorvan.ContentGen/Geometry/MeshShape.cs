using System.Numerics;

namespace Zorvan.ContentGen.Geometry;

/// <summary>Triangles of one primitive shape: positions, normals and counter-clockwise indices.</summary>
public sealed class MeshShape(Vector3[] positions, Vector3[] normals, int[] indices)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public int[] Indices { get; } = indices;

    public MeshShape Transformed(Matrix4x4 matrix)
    {
        Matrix4x4.Invert(matrix, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var p = new Vector3[Positions.Length];
        var n = new Vector3[Normals.Length];
        for (var i = 0; i < p.Length; i++)
        {
            p[i] = Vector3.Transform(Positions[i], matrix);
            n[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], normalMatrix));
        }
        var indices = Indices;
        if (matrix.GetDeterminant() < 0)
        {
            // A mirroring matrix turns the winding around; flip it back so faces stay outward.
            indices = (int[])Indices.Clone();
            for (var i = 0; i < indices.Length; i += 3)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
        }
        return new MeshShape(p, n, indices);
    }

    /// <summary>Placed by scale, then rotation (Euler degrees about x, y, z), then translation.</summary>
    public MeshShape Placed(Vector3 at, Vector3 scale, Vector3 eulerDegrees = default) =>
        Transformed(Matrix4x4.CreateScale(scale) * Rotation(eulerDegrees) * Matrix4x4.CreateTranslation(at));

    public MeshShape Placed(Vector3 at, float scale = 1f) => Placed(at, new Vector3(scale));

    public MeshShape Mirrored() => Transformed(Matrix4x4.CreateScale(-1, 1, 1));

    public static Matrix4x4 Rotation(Vector3 eulerDegrees) =>
        Matrix4x4.CreateFromQuaternion(Rig.Angles.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z));
}
