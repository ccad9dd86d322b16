namespace Zorvan.Shared.Nakama;

/// <summary>One owned character and what it wears.</summary>
public class PlayerCharacterInfo
{
    public string? CharacterId;
    public PlayerEquipmentsInfo? Equipments;
}
