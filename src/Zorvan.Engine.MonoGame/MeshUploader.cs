using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Graphics.PackedVector;
using Zorvan.Engine.Rendering;
using Xna = Microsoft.Xna.Framework;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Copies engine meshes into vertex and index buffers (16-bit indices when they fit). Skinned meshes whose bones fit
/// the skinned effect get bone indices and weights in their vertices; the others are skinned on the CPU when drawn.
/// </summary>
internal sealed class MeshUploader(GraphicsDevice device) : IGpuUploader<Mesh, GpuMesh>
{
    /// <summary>The most bones MonoGame's skinned effect takes.</summary>
    public const int MaxGpuBones = 72;

    private VertexPositionNormalTexture[] vertices = [];
    private SkinnedVertex[] skinnedVertices = [];

    public GpuMesh Upload(Mesh mesh, GpuMesh? previous)
    {
        previous?.Dispose();
        var count = mesh.VertexCount;
        if (count == 0 || mesh.Indices.IsEmpty) return new GpuMesh(null, null, 0);

        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        VertexBuffer vertices;
        var skinned = mesh.IsSkinned && mesh.BindPoses.Length <= MaxGpuBones;
        var weightsPerVertex = 4;
        if (skinned)
        {
            if (skinnedVertices.Length < count) skinnedVertices = new SkinnedVertex[count];
            var weights = mesh.BoneWeights;
            weightsPerVertex = WeightsInUse(weights);
            for (var i = 0; i < count; i++)
            {
                var w = weights[i];
                skinnedVertices[i] = new SkinnedVertex(positions[i].ToXna(), normals[i].ToXna(), uvs[i].ToXna(),
                    new Byte4(w.Index0, w.Index1, w.Index2, w.Index3), new Xna.Vector4(w.Weights.X, w.Weights.Y, w.Weights.Z, w.Weights.W));
            }
            vertices = new VertexBuffer(device, SkinnedVertex.Declaration, count, BufferUsage.WriteOnly);
            vertices.SetData(skinnedVertices, 0, count);
        }
        else
        {
            if (this.vertices.Length < count) this.vertices = new VertexPositionNormalTexture[count];
            for (var i = 0; i < count; i++)
                this.vertices[i] = new VertexPositionNormalTexture(positions[i].ToXna(), normals[i].ToXna(), uvs[i].ToXna());
            vertices = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, count, BufferUsage.WriteOnly);
            vertices.SetData(this.vertices, 0, count);
        }

        IndexBuffer indices;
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
        return new GpuMesh(vertices, indices, mesh.TriangleCount, skinned, weightsPerVertex);
    }

    /// <summary>
    /// How many leading weights of the vertices can be non-zero, as the skinned effect counts them (1, 2 or 4): rigid
    /// parts follow one bone, a bending limb blends two, and the vertex shader then blends no more than that.
    /// </summary>
    internal static int WeightsInUse(ReadOnlySpan<BoneWeight4> weights)
    {
        var used = 1;
        foreach (ref readonly var w in weights)
        {
            if (w.Weights.Z != 0f || w.Weights.W != 0f) return 4;
            if (w.Weights.Y != 0f) used = 2;
        }
        return used;
    }

    public void Release(GpuMesh gpu) => gpu.Dispose();
}
