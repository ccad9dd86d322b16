using Zorvan.Shared.Nakama;

namespace Zorvan.Client.CharacterScreen;

/// <summary>What both character lists show: the enabled characters of the master table in its order, and each one's mark.</summary>
public static class CharacterListMarks
{
    /// <summary>The ids of the characters whose availability is enabled; their start and end times are not looked at.</summary>
    public static List<string> Available(IReadOnlyDictionary<string, CharacterPrototype>? characters) =>
        characters?.Where(c => c.Value?.Available is { Enable: true }).Select(c => c.Key).ToList()
        ?? throw new InvalidOperationException("The character master data is not loaded.");

    /// <summary>Current character, owned, or locked.</summary>
    public static CharacterSelectState MarkOf(string characterId, string? currentCharacterId, Func<string, bool> isOwned)
    {
        ArgumentNullException.ThrowIfNull(isOwned);
        return characterId == currentCharacterId ? CharacterSelectState.Equipped
            : isOwned(characterId) ? CharacterSelectState.None
            : CharacterSelectState.Locked;
    }
}
