namespace ProfanityFilter;

/// <summary>One find of the word filter: where in the searched text, how long, which pattern and what text.</summary>
public readonly record struct ProfanityFoundData(int index, int length, string regexMatch, string value);
