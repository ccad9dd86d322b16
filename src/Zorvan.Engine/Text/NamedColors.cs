/*
 * Looks up a colour from a span without making a string: a leading '#' leads to the hex reader,
 * anything else to the name table. Both give one number laid out as 0xRRGGBBAA, which is then
 * split into four bytes. Nothing is trimmed, so spaces around a value make it fail.
 */
using System.Globalization;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Text;

/// <summary>Colour names and HTML colour strings as rich text and widgets accept them.</summary>
public static class NamedColors
{
    /// <summary>
    /// Alpha is the lowest byte, FF throughout. The comparer ignores case and also supports lookup
    /// by span, which GetAlternateLookup needs; a comparer without that support would make it
    /// throw.
    /// </summary>
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00FFFFFF, ["black"] = 0x000000FF, ["blue"] = 0x0000FFFF, ["brown"] = 0xA52A2AFF,
        ["cyan"] = 0x00FFFFFF, ["darkblue"] = 0x0000A0FF, ["fuchsia"] = 0xFF00FFFF, ["green"] = 0x008000FF,
        ["grey"] = 0x808080FF, ["gray"] = 0x808080FF, ["lightblue"] = 0xADD8E6FF, ["lime"] = 0x00FF00FF,
        ["magenta"] = 0xFF00FFFF, ["maroon"] = 0x800000FF, ["navy"] = 0x000080FF, ["olive"] = 0x808000FF,
        ["orange"] = 0xFFA500FF, ["purple"] = 0x800080FF, ["red"] = 0xFF0000FF, ["silver"] = 0xC0C0C0FF,
        ["teal"] = 0x008080FF, ["white"] = 0xFFFFFFFF, ["yellow"] = 0xFFFF00FF,
    };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name into RGBA in 0..1.</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        uint rgba;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out rgba))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // "#FFA500" becomes 0xFFA500FF, the same number as "orange".
                rgba = (rgba << 8) | 0xFF;
            }
        }
        else if (!Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out rgba))
        {
            return false;
        }

        color = Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }
}
