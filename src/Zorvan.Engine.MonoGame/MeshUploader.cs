using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.MonoGame;

/// <summary>Copies engine meshes into vertex and index buffers (16-bit indices when they fit).</summary>
internal sealed class MeshUploader(GraphicsDevice device) : IGpuUploader<Mesh, GpuMesh>
{
    private VertexPositionNormalTexture[] _vertices = [];

    public GpuMesh Upload(Mesh mesh, GpuMesh? previous)
    {
        previous?.Dispose();
        var count = mesh.VertexCount;
        if (count == 0 || mesh.Indices.IsEmpty) return new GpuMesh(null, null, 0);

        if (_vertices.Length < count) _vertices = new VertexPositionNormalTexture[count];
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        for (var i = 0; i < count; i++)
            _vertices[i] = new VertexPositionNormalTexture(positions[i].ToXna(), normals[i].ToXna(), uvs[i].ToXna());
        var vertices = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, count, BufferUsage.WriteOnly);
        vertices.SetData(_vertices, 0, count);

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
        return new GpuMesh(vertices, indices, mesh.TriangleCount);
    }

    public void Release(GpuMesh gpu) => gpu.Dispose();
}
