namespace Zorvan.Engine.Text;

/// <summary>
/// Where a line may break: after spaces and zero-width spaces, and between Thai clusters (Thai is written without
/// spaces between words). A Thai leading vowel stays with the consonant after it; marks and following vowels stay
/// with the consonant before them.
/// </summary>
public static class LineBreaker
{
    public const char ZeroWidthSpace = '\u200B';

    /// <summary>result[i] is true when a line may start at character i (i in 1..length-1; index 0 is never a break).</summary>
    public static bool[] FindBreakOpportunities(string text)
    {
        var result = new bool[text.Length + 1];
        for (var i = 1; i < text.Length; i++)
        {
            var previous = text[i - 1];
            var current = text[i];
            if (IsSpace(current) || current == '\n' || char.IsLowSurrogate(current))
            {
                continue;
            }

            if (IsSpace(previous) || previous == ZeroWidthSpace || previous == '\n')
            {
                result[i] = true;
            }
            else if (IsThai(previous) && IsThai(current))
            {
                result[i] = !IsThaiLeadingVowel(previous) && !IsThaiAttachedToPrevious(current);
            }
        }

        return result;
    }

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    public static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';

    private static bool IsThaiLeadingVowel(char c) => c is >= '\u0E40' and <= '\u0E44';

    // Above/below vowels, tone marks and signs, the following vowels and the repetition mark.
    private static bool IsThaiAttachedToPrevious(char c) =>
        c is '\u0E30' or '\u0E31' or '\u0E32' or '\u0E33' or '\u0E45' or '\u0E46' or (>= '\u0E34' and <= '\u0E3A') or (>= '\u0E47' and <= '\u0E4E');
}
