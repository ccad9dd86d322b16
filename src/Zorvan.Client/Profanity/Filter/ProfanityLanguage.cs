namespace ProfanityFilter;

/// <summary>The language names the filter searches with, as the word-list files name them.</summary>
public static class ProfanityLanguage
{
    public const string English = "English";
    public const string Thai = "Thai";
}
