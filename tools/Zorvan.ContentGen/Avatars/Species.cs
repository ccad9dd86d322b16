namespace Zorvan.ContentGen.Avatars;

/// <summary>The kinds of creature the characters are; each gives ears, snout, tail and tuft their shape.</summary>
public enum Species
{
    Bunny,
    Fox,
    Bear,
    Chick,
    Cat,
    Dragon,
}
