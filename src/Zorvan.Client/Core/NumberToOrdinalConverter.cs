/*
 * Turns a positive number into its English ordinal, or just the suffix when isShowNum is false;
 * zero and negatives come back as plain digits.
 */
namespace Zorvan.Client.Core;

/// <summary>English ordinals for ranks and places.</summary>
public static class NumberToOrdinalConverter
{
    public static string AddOrdinal(int num, bool isShowNum)
    {
        if (num <= 0)
        {
            return num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // The teens are tested first: 112 gives "th", while 122 falls through to "nd".
        var suffix = (num % 100) switch
        {
            11 or 12 or 13 => "th",
            _ => (num % 10) switch
            {
                1 => "st",
                2 => "nd",
                3 => "rd",
                _ => "th",
            },
        };
        return isShowNum ? num.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix : suffix;
    }
}
