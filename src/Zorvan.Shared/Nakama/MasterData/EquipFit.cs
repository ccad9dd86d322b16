namespace Zorvan.Shared.Nakama;

/// <summary>
/// Whether an item's model fits a character's body: its condition must admit the character's size and gender
/// ("All" admits everyone) and name no character or that one. The server's equip check and the client's equip
/// rules both come from this one test.
/// </summary>
public static class EquipFit
{
    /// <exception cref="InvalidDataException">The item has no condition, or either side leaves size or gender undefined.</exception>
    public static bool Fits(ItemPrototype item, CharacterPrototype character)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(character);
        var condition = item.Condition ?? throw new InvalidDataException($"Item {item.Id} has no Condition.");
        if (condition.Size == Size.SizeUndefined || condition.Gender == Gender.GenderUndefined)
            throw new InvalidDataException($"Item {item.Id} leaves size or gender undefined.");
        if (character.Size is Size.SizeUndefined or Size.SizeAll || character.Gender is Gender.GenderUndefined or Gender.GenderAll)
            throw new InvalidDataException($"Character {character.Id} has no definite size or gender.");
        return (condition.Size == Size.SizeAll || condition.Size == character.Size)
            && (condition.Gender == Gender.GenderAll || condition.Gender == character.Gender)
            && (string.IsNullOrEmpty(condition.CharacterId) || string.Equals(condition.CharacterId, character.Id, StringComparison.Ordinal));
    }
}
