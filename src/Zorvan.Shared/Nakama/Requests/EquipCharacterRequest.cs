namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "player_equip_character".</summary>
public class EquipCharacterRequest
{
    /// <summary>The owned character to use.</summary>
    public string? CharacterId;
}
