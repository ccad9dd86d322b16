namespace Zorvan.Client.Content;

/// <summary>The game's languages.</summary>
public enum SystemLanguage
{
    Thai = 0,
    English = 1,
}
