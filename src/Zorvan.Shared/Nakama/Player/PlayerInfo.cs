namespace Zorvan.Shared.Nakama;

/// <summary>A player's whole record: storage collection "Player", key "PlayerInfo". The server writes it; every member travels back intact in a storage write.</summary>
public class PlayerInfo
{
    public DateTimeOffset ResetAt;
    public PlayerSoftBanInfo? SoftBan;
    public PlayerStatusesInfo? Statuses;
    public List<ItemInfo>? Items;
    /// <summary>Owned characters by character id; the key, not the value's id, names the character.</summary>
    public Dictionary<string, PlayerCharacterInfo>? Characters;
    /// <summary>Key of <see cref="Characters"/> in use.</summary>
    public string? CurrentCharacter;
    public PlayerRewardInfo? Reward;
}
