/*
 * Holds the palettes and species from which character bodies, their base costume parts and their
 * portraits are built. ContentBuild walks the list in order, so that order is also the order in
 * which the characters enter the content set, and it builds the fallback design separately
 * afterwards.
 */
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Avatars;

/// <summary>The six playable characters and the neutral body shown when a character's own body is missing.</summary>
public static class CharacterDesigns
{
    /// <summary>
    /// Each id becomes part of file names and addresses, so it must be unique. The banners also
    /// look up the portraits of cha0001 to cha0005 by id, so renaming or dropping one of those
    /// means changing the banner pages too.
    /// </summary>
    public static readonly IReadOnlyList<CharacterDesign> All =
    [
        new("cha0001", Species.Bunny, 1.0f, Paint.Hex("fur_bunny", 0xFFC2D9), Paint.Hex("belly_bunny", 0xFFF4F8), Paint.Hex("accent_bunny", 0xFF6FA5), Paint.Hex("feet_bunny", 0xF49AC1)),
        new("cha0002", Species.Fox, 1.0f, Paint.Hex("fur_fox", 0xFF8A3D), Paint.Hex("belly_fox", 0xFFF1E0), Paint.Hex("accent_fox", 0x5A3A2E), Paint.Hex("feet_fox", 0x4A3129)),
        new("cha0003", Species.Bear, 1.15f, Paint.Hex("fur_bear", 0xB97A4B), Paint.Hex("belly_bear", 0xF2D2A9), Paint.Hex("accent_bear", 0x7C4E2D), Paint.Hex("feet_bear", 0x6B4226)),
        new("cha0004", Species.Chick, 0.85f, Paint.Hex("fur_chick", 0xFFE15A), Paint.Hex("belly_chick", 0xFFF6C2), Paint.Hex("accent_chick", 0xFF9F1C), Paint.Hex("feet_chick", 0xFF8C1A)),
        new("cha0005", Species.Cat, 0.85f, Paint.Hex("fur_cat", 0xB9A3F0), Paint.Hex("belly_cat", 0xF3EEFF), Paint.Hex("accent_cat", 0x7D5FD6), Paint.Hex("feet_cat", 0x8E72E0)),
        new("cha0006", Species.Dragon, 1.15f, Paint.Hex("fur_dragon", 0x5CD18A), Paint.Hex("belly_dragon", 0xFFF0A8), Paint.Hex("accent_dragon", 0xFF6F59), Paint.Hex("feet_dragon", 0x2F9E63)),
    ];

    /// <summary>The plain plush body worn when a character id has no body of its own.</summary>
    public static readonly CharacterDesign Fallback =
        new("cha0001", Species.Bunny, 1.0f, Paint.Hex("fur_plain", 0xD9D4CF), Paint.Hex("belly_plain", 0xF4F1EE), Paint.Hex("accent_plain", 0x9C958F), Paint.Hex("feet_plain", 0xA9A29B));
}
