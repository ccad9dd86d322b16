namespace Zorvan.Shared.Nakama;

/// <summary>The JSON document in a user account's metadata: what other players see of a player.</summary>
public class PlayerMetadata
{
    public PlayerStatusesMetadata? Statuses;
    public PlayerCharacterMetadata? CurrentCharacter;
}
