namespace ProfanityFilter;

/// <summary>One list of bad-word patterns per language.</summary>
public class ProfanityBase
{
    protected readonly Dictionary<string, IReadOnlyList<string>> _profanities = new(StringComparer.Ordinal);

    public int Count => _profanities.Count;

    /// <summary>Adds a language's list as given; a second list for the same language is refused.</summary>
    public virtual void AddProfanity(IReadOnlyList<string> profanityList, string language)
    {
        ArgumentNullException.ThrowIfNull(profanityList);
        ArgumentNullException.ThrowIfNull(language);
        _profanities.Add(language, profanityList);
    }

    public void Clear() => _profanities.Clear();

    protected IReadOnlyList<string>? ListOf(string language) => _profanities.GetValueOrDefault(language);
}
