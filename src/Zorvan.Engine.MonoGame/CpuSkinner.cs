/*
 * Moves a mesh's vertices to their posed places by blending bone matrices, for drawing without a
 * skinning shader. Skin takes room from the streamed vertices, fills it vertex by vertex and
 * uploads it, then remembers which mesh, palette and frame the result belongs to. Since the buffer
 * is shared by successive calls, a caller must draw with it before skinning something else.
 */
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
    private readonly StreamedVertices vertices = new(device, 1024);
    private VertexBuffer? buffer;
    private Matrix4x4[]? lastPalette;
    private Mesh? lastMesh;
    private long lastFrame = -1;

    public VertexBuffer Skin(Mesh mesh, Matrix4x4[] palette, long frame)
    {
        var count = mesh.VertexCount;
        // The palette is compared by reference, so matrices rewritten in the same array during a
        // frame do not cause a new blend; a new frame number does.
        if (this.buffer is not null && ReferenceEquals(lastMesh, mesh) && ReferenceEquals(lastPalette, palette) && lastFrame == frame)
            return this.buffer;
        var scratch = vertices.Begin(count);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var weights = mesh.BoneWeights;
        for (var i = 0; i < count; i++)
        {
            var w = weights[i];
            var p = positions[i];
            var n = normals[i];
            // The weights are used as given, so they must add up to 1 or the vertex is scaled.
            // With weights 0.75 and 0.25, a first bone shifted 4 units and a second at rest move
            // the vertex 3 units.
            var position = Vector3.Transform(p, palette[w.Index0]) * w.Weights.X + Vector3.Transform(p, palette[w.Index1]) * w.Weights.Y +
                           Vector3.Transform(p, palette[w.Index2]) * w.Weights.Z + Vector3.Transform(p, palette[w.Index3]) * w.Weights.W;
            var normal = Vector3.TransformNormal(n, palette[w.Index0]) * w.Weights.X + Vector3.TransformNormal(n, palette[w.Index1]) * w.Weights.Y +
                         Vector3.TransformNormal(n, palette[w.Index2]) * w.Weights.Z + Vector3.TransformNormal(n, palette[w.Index3]) * w.Weights.W;
            // Blending unit normals that point apart shortens them, so the length is restored.
            // Opposed normals can cancel out; below a length of about 0.000001 the sum stays as it
            // is, because dividing by zero would give NaN.
            if (normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
            scratch[i] = new VertexPositionNormalTexture(position.ToXna(), normal.ToXna(), uvs[i].ToXna());
        }
        this.buffer = vertices.Upload(count);
        lastMesh = mesh;
        lastPalette = palette;
        lastFrame = frame;
        return this.buffer;
    }

    public void Dispose() => vertices.Dispose();
}
