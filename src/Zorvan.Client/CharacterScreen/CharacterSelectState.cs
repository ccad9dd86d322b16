namespace Zorvan.Client.CharacterScreen;

/// <summary>The mark of one entry of a character list.</summary>
public enum CharacterSelectState
{
    /// <summary>Owned, not the current character; on the first-character screen every available character.</summary>
    None = 0,

    /// <summary>The current character.</summary>
    Equipped = 1,

    /// <summary>Not owned.</summary>
    Locked = 2,
}
