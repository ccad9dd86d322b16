using ProfanityFilter.Interfaces;

namespace ProfanityFilter;

/// <summary>
/// For each language, the allowed words in the order added, and for each bad word the positions of the allowed
/// words that contain it. Words are matched through their lower-cased form and stored as given.
/// </summary>
public class AllowList : IAllowList
{
    private readonly Dictionary<string, List<string>> _allowList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, List<int>>> _possibleMisjudgeBadwords = new(StringComparer.Ordinal);

    public virtual void Add(IReadOnlyList<string> wordToAllowlist, string? possibleMisjudgeBadWord, string language)
    {
        ArgumentNullException.ThrowIfNull(wordToAllowlist);
        ArgumentNullException.ThrowIfNull(language);
        if (!_allowList.TryGetValue(language, out var words))
        {
            words = [.. wordToAllowlist];
            _allowList[language] = words;
        }
        else
        {
            foreach (var word in wordToAllowlist)
            {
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
        _allowList.Clear();
        _possibleMisjudgeBadwords.Clear();
    }

    public virtual bool TryGetPossibleMisJudgeByWord(string badWord, out List<string> allowList, string language)
    {
        allowList = [];
        if (badWord is null || !_possibleMisjudgeBadwords.TryGetValue(language, out var byBadWord) ||
            !byBadWord.TryGetValue(badWord, out var positions) || !_allowList.TryGetValue(language, out var words))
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
        if (word is null || badWord is null)
        {
            return;
        }
        var position = IndexOf(words, word);
        if (position < 0)
        {
            return;
        }
        if (!_possibleMisjudgeBadwords.TryGetValue(language, out var byBadWord))
        {
            byBadWord = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            _possibleMisjudgeBadwords[language] = byBadWord;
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
