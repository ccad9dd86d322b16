using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Avatars;

/// <summary>One character's look: its creature, size (the root bone's scale) and palette.</summary>
public sealed record CharacterDesign(string Id, Species Species, float Size, Paint Fur, Paint Belly, Paint Accent, Paint Feet)
{
    public Paint Eye { get; } = Paint.Hex("eye", 0x2B2233);

    public Paint EyeShine { get; } = Paint.Hex("eye_shine", 0xFFFFFF);

    public Paint Cheek { get; } = Paint.Hex("cheek", 0xFF8FA3);

    public Paint Nose { get; } = Paint.Hex("nose", 0x4A3035);
}
