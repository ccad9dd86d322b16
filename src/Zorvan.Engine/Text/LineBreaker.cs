namespace Zorvan.Engine.Text;

/// <summary>
/// Where a line may break: after spaces and zero-width spaces, and between Thai words, which are written without
/// spaces and found by dictionary. Without the dictionary, Thai breaks between clusters: a leading vowel stays with
/// the consonant after it, marks and following vowels with the consonant before them.
/// </summary>
public static class LineBreaker
{
    public const char ZeroWidthSpace = '\u200B';

    /// <summary>result[i] is true when a line may start at character i (i in 1..length-1; index 0 is never a break).</summary>
    public static bool[] FindBreakOpportunities(string text) => FindBreakOpportunities(text, useDictionary: true);

    /// <summary>As <see cref="FindBreakOpportunities(string)"/>; without the dictionary Thai breaks between clusters.</summary>
    internal static bool[] FindBreakOpportunities(string text, bool useDictionary)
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
        }

        MarkThaiBreaks(text, result, useDictionary);
        return result;
    }

    private static void MarkThaiBreaks(string text, bool[] result, bool useDictionary)
    {
        var i = 0;
        while (i < text.Length)
        {
            if (!IsThai(text[i]))
            {
                i++;
                continue;
            }

            var start = i;
            while (i < text.Length && IsThai(text[i]))
            {
                i++;
            }

            if (i - start > 1 && !(useDictionary && ThaiWordBreaker.TryMarkWordStarts(text, start, i - start, result)))
            {
                MarkThaiClusters(text, start, i, result);
            }
        }
    }

    private static void MarkThaiClusters(string text, int start, int end, bool[] result)
    {
        for (var i = start + 1; i < end; i++)
        {
            result[i] = !IsThaiLeadingVowel(text[i - 1]) && !IsThaiAttachedToPrevious(text[i]);
        }
    }

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    public static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';

    private static bool IsThaiLeadingVowel(char c) => c is >= '\u0E40' and <= '\u0E44';

    // Above/below vowels, tone marks and signs, the following vowels and the repetition mark.
    private static bool IsThaiAttachedToPrevious(char c) =>
        c is '\u0E30' or '\u0E31' or '\u0E32' or '\u0E33' or '\u0E45' or '\u0E46' or (>= '\u0E34' and <= '\u0E3A') or (>= '\u0E47' and <= '\u0E4E');
}
