namespace ProfanityFilter.Interfaces;

/// <summary>Finds and censors bad words of several languages.</summary>
public interface IProfanityFilter
{
    IAllowList AllowList { get; }

    string CensorString(string? sentence, char censorCharacter);

    void AddProfanity(IReadOnlyList<string> profanityList, string language);
}
