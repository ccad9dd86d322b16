namespace ProfanityFilter.Interfaces;

/// <summary>Longer harmless words that contain a bad word and must not be taken for it, per language.</summary>
public interface IAllowList
{
    void Add(IReadOnlyList<string> wordToAllowlist, string? possibleMisjudgeBadWord, string language);

    void Clear();

    bool TryGetPossibleMisJudgeByWord(string badWord, out List<string> allowList, string language);
}
