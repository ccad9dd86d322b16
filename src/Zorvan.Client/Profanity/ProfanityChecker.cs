using System.Text.RegularExpressions;
using Zorvan.Engine;
using WordFilter = ProfanityFilter.ProfanityFilter;

namespace Zorvan.Client.Profanity;

/// <summary>
/// The game's word filter: the bad-word filter censors chat and rejects rude names, the prohibited-word filter
/// rejects names that use reserved words. Both files name a censor character; the one built last (the
/// prohibited-word file's) is the one chat is censored with.
/// </summary>
public class ProfanityChecker : Behaviour
{
    public const char DefaultCensorCharacter = '*';

    private WordFilter badWordsFilter = new();
    private WordFilter prohibitedFilter = new();
    private char censoringCharacter = DefaultCensorCharacter;

    public ProfanityDataContainer ProfanityDataContainer { get; } = new();

    /// <summary>The character <see cref="Censoring"/> replaces with.</summary>
    public char CensoringCharacter => censoringCharacter;

    public bool IsInitialized { get; private set; }

    public async Task Initialize()
    {
        await ProfanityDataContainer.Initialize();
        InitializeWordSetFilter(ProfanityDataContainer.GetProfanityData(), out badWordsFilter, out censoringCharacter);
        InitializeWordSetFilter(ProfanityDataContainer.GetProhibitedWordData(), out prohibitedFilter, out censoringCharacter);
        IsInitialized = true;
    }

    public string Censoring(string? word)
    {
        try
        {
            return badWordsFilter.CensorString(word, censoringCharacter);
        }
        catch (RegexMatchTimeoutException exception)
        {
            // A text the filter cannot judge in time is not sent as it stands.
            Log.Warning("Censoring gave up on a text: " + exception.Message);
            return new string(word!.Select(c => char.IsWhiteSpace(c) ? c : censoringCharacter).ToArray());
        }
    }

    public bool ContainsProfanity(string? message) => Contains(badWordsFilter, message);

    public bool ContainsProhibitedWords(string? message) => Contains(prohibitedFilter, message);

    /// <summary>Builds one filter from one file; an empty replacement character falls back to "*".</summary>
    public static void InitializeWordSetFilter(ProfanityData data, out WordFilter filter, out char censorCharacter)
    {
        ArgumentNullException.ThrowIfNull(data);
        censorCharacter = data.replacementCharacter is { Length: > 0 } replacement ? replacement[0] : DefaultCensorCharacter;
        filter = new WordFilter();
        foreach (var (language, list) in data.profanitys)
        {
            filter.AddProfanity(list, language);
        }
        foreach (var (language, byBadWord) in data.allowWordsByBadWord)
        {
            foreach (var (badWord, allowed) in byBadWord)
            {
                filter.AllowList.Add(allowed, badWord, language);
            }
        }
    }

    private static bool Contains(WordFilter filter, string? message)
    {
        try
        {
            return filter.SentenceContainsProfanity(message);
        }
        catch (RegexMatchTimeoutException exception)
        {
            // Names the filter cannot judge in time are refused rather than let through.
            Log.Warning("Word check gave up on a text: " + exception.Message);
            return true;
        }
    }
}
