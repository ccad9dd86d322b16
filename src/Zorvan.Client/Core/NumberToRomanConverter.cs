/*
 * Converts an integer to Roman numerals by repeatedly taking the largest value that still fits.
 */
using System.Text;

namespace Zorvan.Client.Core;

/// <summary>Roman numerals for 0 to 3999 (0 is the empty text).</summary>
public static class NumberToRomanConverter
{
    /// <summary>
    /// Must stay in descending order with the subtractive pairs included; otherwise 4 would come
    /// out as IIII.
    /// </summary>
    private static readonly (int Value, string Numeral)[] Numerals =
    [
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    ];

    public static string ToRoman(int number)
    {
        if (number is < 0 or > 3999)
        {
            throw new ArgumentOutOfRangeException(nameof(number), "insert value between 1 and 3999");
        }

        var text = new StringBuilder();
        foreach (var (value, numeral) in Numerals)
        {
            // 1994 takes M, CM, XC and IV, leaving 994, 94, 4 and 0.
            while (number >= value)
            {
                text.Append(numeral);
                number -= value;
            }
        }

        return text.ToString();
    }
}
