using System.Numerics;

namespace Zorvan.ContentGen.Geometry;

/// <summary>A material: one base colour, its roughness, an optional glow and an optional repeating picture. Models share paints by name.</summary>
public sealed record Paint(string Name, Vector4 Color, float Roughness = 0.85f, float Metallic = 0f, Vector3 Emissive = default)
{
    public PaintTexture? Texture { get; init; }

    /// <summary>A paint from a 0xRRGGBB colour.</summary>
    public static Paint Hex(string name, uint rgb, float roughness = 0.85f) =>
        new(name, new Vector4(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f), roughness);

    public Paint Glowing(float strength = 0.6f) => this with { Emissive = new Vector3(Color.X, Color.Y, Color.Z) * strength };

    public Paint Shiny() => this with { Roughness = 0.35f };

    public Paint Textured(PaintTexture texture) => this with { Texture = texture };
}
