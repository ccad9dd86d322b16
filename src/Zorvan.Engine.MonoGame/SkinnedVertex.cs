/*
 * Lays out one skinned-mesh vertex in memory and describes that layout to the graphics device. The
 * fields and Declaration state the same thing twice and must change together, or the shader reads
 * the wrong bytes.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Graphics.PackedVector;

namespace Zorvan.Engine.MonoGame;

/// <summary>A vertex for the skinned effect: position, normal, texture coordinate, four bone indices and their weights.</summary>
internal struct SkinnedVertex(Vector3 position, Vector3 normal, Vector2 uv, Byte4 bones, Vector4 weights) : IVertexType
{
    public Vector3 Position = position;
    public Vector3 Normal = normal;
    public Vector2 TextureCoordinate = uv;
    public Byte4 BlendIndices = bones;
    public Vector4 BlendWeights = weights;

    /// <summary>
    /// Each offset is the sum of the sizes before it: 12, 12, 8 and 4 bytes put the weights at 36,
    /// and their 16 bytes make a 52-byte vertex.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Byte4, VertexElementUsage.BlendIndices, 0),
        new VertexElement(36, VertexElementFormat.Vector4, VertexElementUsage.BlendWeight, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
