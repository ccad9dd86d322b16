using System.Text;
using System.Text.RegularExpressions;
using ProfanityFilter.Interfaces;

namespace ProfanityFilter;

/// <summary>
/// Finds bad words in English, Thai or mixed text and censors them. English patterns match whole words without
/// regard to case; Thai patterns match anywhere (Thai has no spaces between words), unless the match lies in an
/// allowed word paired with it. Patterns are regular-expression fragments, each compiled once with a match time-out.
/// </summary>
public partial class ProfanityFilter : ProfanityBase, IProfanityFilter
{
    /// <summary>How long one pattern may search one text before the search is given up.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(250);

    private readonly Dictionary<string, Regex> compiled = new(StringComparer.Ordinal);

    public virtual IAllowList AllowList { get; } = new AllowList();

    public bool ContainsProfanity(string? word, bool stopWhenFound, out List<ProfanityFoundData> badWordsFound)
    {
        badWordsFound = [];
        if (string.IsNullOrEmpty(word))
        {
            return false;
        }
        Search(word, null, stopWhenFound, badWordsFound, null);
        return badWordsFound.Count > 0;
    }

    /// <summary>The sentence with every character of every found bad word replaced; its length and the rest are kept.</summary>
    public virtual string CensorString(string? sentence, char censorCharacter)
    {
        if (string.IsNullOrEmpty(sentence))
        {
            return string.Empty;
        }
        var swearList = new List<(ProfanityFoundData Find, int[] Origin)>();
        foreach (var punctuationSeparates in BothReadings)
        {
            var (normalised, origin) = Normalise(sentence, punctuationSeparates);
            AddMultiWordProfanities(swearList, normalised, origin);
        }
        return CensorStringByProfanityList(censorCharacter, swearList, sentence);
    }

    /// <summary>
    /// Whether <see cref="CensorString"/> would censor something of the sentence: the yes/no check that names use,
    /// so a name is judged exactly as a chat line is.
    /// </summary>
    public bool SentenceContainsProfanity(string? sentence)
    {
        if (string.IsNullOrEmpty(sentence))
        {
            return false;
        }
        foreach (var punctuationSeparates in BothReadings)
        {
            var (normalised, _) = Normalise(sentence, punctuationSeparates);
            if (ContainsProfanity(normalised, stopWhenFound: true, out _))
            {
                return true;
            }
        }
        return false;
    }

    // Punctuation is read both ways: dropped, so "a.b.c" is the word it spells, and as a blank, so "hi,abc"
    // holds two words.
    private static readonly bool[] BothReadings = [false, true];

    public static bool HasEnglishCharacters(string text) => EnglishLetter().IsMatch(text);

    public static bool HasThaiCharacters(string text) => ThaiLetter().IsMatch(text);

    /// <summary>Each piece followed by one blank.</summary>
    public static string ConvertWordListToSentence(IEnumerable<string> postAllowList)
    {
        var builder = new StringBuilder();
        foreach (var piece in postAllowList)
        {
            builder.Append(piece).Append(' ');
        }
        return builder.ToString();
    }

    private void AddMultiWordProfanities(List<(ProfanityFoundData, int[])> swearList, string postAllowListSentence, List<int> origin)
    {
        var finds = new List<ProfanityFoundData>();
        Search(postAllowListSentence, origin, stopWhenFound: false, finds, swearList);
    }

    private static string CensorStringByProfanityList(char censorCharacter, List<(ProfanityFoundData Find, int[] Origin)> swearList, string sentence)
    {
        var censored = sentence.ToCharArray();
        foreach (var (_, origin) in swearList.OrderByDescending(s => s.Find.value.Length))
        {
            foreach (var position in origin)
            {
                // Blanks between the words of a several-word entry stay blanks.
                if (position >= 0 && !char.IsWhiteSpace(sentence[position]))
                {
                    censored[position] = censorCharacter;
                }
            }
        }
        return new string(censored);
    }

    /// <summary>
    /// Trimmed, lower-cased, punctuation removed (or read as a blank), plus one trailing blank; with each kept
    /// character's origin (none for the blanks added).
    /// </summary>
    private static (string Text, List<int> Origin) Normalise(string sentence, bool punctuationSeparates)
    {
        var start = 0;
        var end = sentence.Length;
        while (start < end && char.IsWhiteSpace(sentence[start]))
        {
            start++;
        }
        while (end > start && char.IsWhiteSpace(sentence[end - 1]))
        {
            end--;
        }
        var text = new StringBuilder(end - start + 1);
        var origin = new List<int>(end - start + 1);
        for (var i = start; i < end; i++)
        {
            if (!WordOrSpace().IsMatch(sentence.AsSpan(i, 1)))
            {
                if (punctuationSeparates)
                {
                    text.Append(' ');
                    origin.Add(-1);
                }
                continue;
            }
            text.Append(char.ToLowerInvariant(sentence[i]));
            origin.Add(i);
        }
        text.Append(' ');
        origin.Add(-1);
        return (text.ToString(), origin);
    }

    private void Search(string word, List<int>? origin, bool stopWhenFound, List<ProfanityFoundData> finds,
        List<(ProfanityFoundData, int[])>? located)
    {
        void Add(ProfanityFoundData find, List<int>? from)
        {
            finds.Add(find);
            located?.Add((find, from is null ? [] : from.GetRange(find.index, find.length).ToArray()));
        }

        if (HasEnglishCharacters(word) && ListOf(ProfanityLanguage.English) is { } english)
        {
            foreach (var pattern in english)
            {
                var composed = "(?<![a-zA-Z])" + pattern + "(?![a-zA-Z])";
                for (var match = Compile(composed, RegexOptions.IgnoreCase).Match(word); match.Success && match.Length > 0; match = match.NextMatch())
                {
                    Add(new ProfanityFoundData(match.Index, match.Length, composed, match.Value), origin);
                    if (stopWhenFound)
                    {
                        return;
                    }
                }
            }
        }

        if (HasThaiCharacters(word) && ListOf(ProfanityLanguage.Thai) is { } thai)
        {
            var current = word;
            var currentOrigin = origin is null ? null : new List<int>(origin);
            foreach (var pattern in thai)
            {
                var regex = Compile(pattern, RegexOptions.None);
                var first = regex.Match(current);
                // Allowed words holding the match are removed and the pattern searched again, so a bad word
                // beside a harmless word that contains it is still found.
                while (first.Success &&
                    AllowList.TryGetPossibleMisJudgeByWord(first.Value, out var allowed, ProfanityLanguage.Thai) &&
                    allowed.FirstOrDefault(a => a.Length > 0 && current.Contains(a, StringComparison.Ordinal)) is { } harmless)
                {
                    (current, currentOrigin) = RemoveAll(current, currentOrigin, harmless);
                    first = regex.Match(current);
                }
                if (!first.Success)
                {
                    continue;
                }
                for (var match = first; match.Success && match.Length > 0; match = match.NextMatch())
                {
                    Add(new ProfanityFoundData(match.Index, match.Length, pattern, match.Value), currentOrigin);
                    if (stopWhenFound)
                    {
                        return;
                    }
                }
            }
        }
    }

    private static (string, List<int>?) RemoveAll(string text, List<int>? origin, string remove)
    {
        var kept = new StringBuilder(text.Length);
        var keptOrigin = origin is null ? null : new List<int>(origin.Count);
        var i = 0;
        while (i < text.Length)
        {
            if (string.CompareOrdinal(text, i, remove, 0, remove.Length) == 0)
            {
                i += remove.Length;
                continue;
            }
            kept.Append(text[i]);
            keptOrigin?.Add(origin![i]);
            i++;
        }
        return (kept.ToString(), keptOrigin);
    }

    private Regex Compile(string pattern, RegexOptions options)
    {
        var key = ((int)options).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + pattern;
        if (!compiled.TryGetValue(key, out var regex))
        {
            regex = new Regex(pattern, options | RegexOptions.CultureInvariant, MatchTimeout);
            compiled[key] = regex;
        }
        return regex;
    }

    [GeneratedRegex("[a-zA-Z]")]
    private static partial Regex EnglishLetter();

    [GeneratedRegex("[\u0E00-\u0E7F]")]
    private static partial Regex ThaiLetter();

    [GeneratedRegex(@"[\w\s]")]
    private static partial Regex WordOrSpace();
}
