namespace Zorvan.Shared.Nakama;

/// <summary>The current character as published in account metadata; the same members as the player record's.</summary>
public class PlayerCharacterMetadata : PlayerCharacterInfo
{
}
