namespace Zorvan.ContentGen.Geometry;

/// <summary>
/// A repeating picture on a paint, multiplied with its colour. Surfaces that use it are mapped box-wise: each face
/// takes the two model axes across it, one repeat every <see cref="TileSize"/> model units.
/// </summary>
public sealed record PaintTexture(string Name, byte[] Png, float TileSize);
