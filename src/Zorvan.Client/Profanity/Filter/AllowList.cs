/*
 * Keeps harmless words per language and answers which of them may explain a match on a given bad
 * word. Add stores the words and records their positions under the bad word;
 * TryGetPossibleMisJudgeByWord turns those positions back into words, which ProfanityFilter uses
 * to discount Thai matches. The positions are list indexes, so a language's words may be appended
 * to but not removed or reordered.
 */
using ProfanityFilter.Interfaces;

namespace ProfanityFilter;

/// <summary>
/// For each language, the allowed words in the order added, and for each bad word the positions of the allowed
/// words that contain it. Words are matched through their lower-cased form and stored as given.
/// </summary>
public class AllowList : IAllowList
{
    private readonly Dictionary<string, List<string>> allowList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, List<int>>> possibleMisjudgeBadwords = new(StringComparer.Ordinal);

    public virtual void Add(IReadOnlyList<string> wordToAllowlist, string? possibleMisjudgeBadWord, string language)
    {
        ArgumentNullException.ThrowIfNull(wordToAllowlist);
        ArgumentNullException.ThrowIfNull(language);
        if (!this.allowList.TryGetValue(language, out var words))
        {
            // The first list for a language is copied, so later additions do not alter the
            // caller's list.
            words = [.. wordToAllowlist];
            this.allowList[language] = words;
        }
        else
        {
            foreach (var word in wordToAllowlist)
            {
                // Compares without regard to case: with "Alpha" and "Beta" stored, "BETA" is not
                // added, and the pairing below records position 1.
                if (word is not null && IndexOf(words, word) < 0)
                {
                    words.Add(word);
                }
            }
        }
        foreach (var word in wordToAllowlist)
        {
            AddPossibleBadWordPair(words, word, possibleMisjudgeBadWord, language);
        }
    }

    public virtual void Clear()
    {
        // Both tables go together, since positions left behind would point into lists that no
        // longer exist.
        this.allowList.Clear();
        possibleMisjudgeBadwords.Clear();
    }

    /// <summary>
    /// The bad word must match its recorded form exactly, case included. The result is a new list,
    /// empty when false is returned; the parameter hides the field of the same name, hence the
    /// "this." below.
    /// </summary>
    public virtual bool TryGetPossibleMisJudgeByWord(string badWord, out List<string> allowList, string language)
    {
        allowList = [];
        if (badWord is null || !possibleMisjudgeBadwords.TryGetValue(language, out var byBadWord) ||
            !byBadWord.TryGetValue(badWord, out var positions) || !this.allowList.TryGetValue(language, out var words))
        {
            return false;
        }
        foreach (var position in positions)
        {
            allowList.Add(words[position]);
        }
        return allowList.Count > 0;
    }

    private void AddPossibleBadWordPair(List<string> words, string? word, string? badWord, string language)
    {
        // Without a bad word the allowed word is stored but paired with nothing.
        if (word is null || badWord is null)
        {
            return;
        }
        var position = IndexOf(words, word);
        if (position < 0)
        {
            return;
        }
        if (!possibleMisjudgeBadwords.TryGetValue(language, out var byBadWord))
        {
            byBadWord = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            possibleMisjudgeBadwords[language] = byBadWord;
        }
        if (!byBadWord.TryGetValue(badWord, out var positions))
        {
            positions = [];
            byBadWord[badWord] = positions;
        }
        positions.Add(position);
    }

    private static int IndexOf(List<string> words, string word)
    {
        var key = word.ToLowerInvariant();
        return words.FindIndex(w => w is not null && w.ToLowerInvariant() == key);
    }
}
