using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Vector3 = System.Numerics.Vector3;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Skins meshes with more bones than the skinned effect takes: positions and normals are blended on the CPU into one
/// dynamic vertex buffer, refilled for each renderer once a frame and drawn with the plain effect.
/// </summary>
internal sealed class CpuSkinner(GraphicsDevice device) : IDisposable
{
    private VertexPositionNormalTexture[] _scratch = [];
    private DynamicVertexBuffer? _buffer;
    private Matrix4x4[]? _lastPalette;
    private Mesh? _lastMesh;
    private long _lastFrame = -1;

    public VertexBuffer Skin(Mesh mesh, Matrix4x4[] palette, long frame)
    {
        var count = mesh.VertexCount;
        if (_buffer is not null && ReferenceEquals(_lastMesh, mesh) && ReferenceEquals(_lastPalette, palette) && _lastFrame == frame)
            return _buffer;
        if (_scratch.Length < count) _scratch = new VertexPositionNormalTexture[count];
        if (_buffer is null || _buffer.VertexCount < count)
        {
            _buffer?.Dispose();
            _buffer = new DynamicVertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, Math.Max(count, 1024), BufferUsage.WriteOnly);
        }
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var weights = mesh.BoneWeights;
        for (var i = 0; i < count; i++)
        {
            var w = weights[i];
            var p = positions[i];
            var n = normals[i];
            var position = Vector3.Transform(p, palette[w.Index0]) * w.Weights.X + Vector3.Transform(p, palette[w.Index1]) * w.Weights.Y +
                           Vector3.Transform(p, palette[w.Index2]) * w.Weights.Z + Vector3.Transform(p, palette[w.Index3]) * w.Weights.W;
            var normal = Vector3.TransformNormal(n, palette[w.Index0]) * w.Weights.X + Vector3.TransformNormal(n, palette[w.Index1]) * w.Weights.Y +
                         Vector3.TransformNormal(n, palette[w.Index2]) * w.Weights.Z + Vector3.TransformNormal(n, palette[w.Index3]) * w.Weights.W;
            if (normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
            _scratch[i] = new VertexPositionNormalTexture(position.ToXna(), normal.ToXna(), uvs[i].ToXna());
        }
        _buffer.SetData(_scratch, 0, count, SetDataOptions.Discard);
        _lastMesh = mesh;
        _lastPalette = palette;
        _lastFrame = frame;
        return _buffer;
    }

    public void Dispose() => _buffer?.Dispose();
}
