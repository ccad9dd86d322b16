using Zorvan.ContentGen.Avatars;

namespace Zorvan.ContentGen.Icons;

/// <summary>The soft backdrop colour behind each icon: by item rarity, or by a character's own palette.</summary>
public static class Backdrops
{
    public static uint Rarity(int rarity) => rarity switch
    {
        <= 1 => 0xB9DCF7,
        2 => 0xB5EBC2,
        3 => 0xD9C6FA,
        _ => 0xFFD98A,
    };

    public static uint Character(CharacterDesign design)
    {
        var c = design.Belly.Color;
        // A pale tint of the character's belly colour, pushed towards its fur so that white bellies still tint.
        var f = design.Fur.Color;
        var r = (c.X * 0.6f + f.X * 0.4f) * 255;
        var g = (c.Y * 0.6f + f.Y * 0.4f) * 255;
        var b = (c.Z * 0.6f + f.Z * 0.4f) * 255;
        return ((uint)r << 16) | ((uint)g << 8) | (uint)b;
    }
}
