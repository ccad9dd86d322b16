namespace Zorvan.Shared.Nakama;

/// <summary>What a server call changed; every member may be absent.</summary>
public class Result
{
    public Dictionary<string, PlayerCharacterInfo>? Characters;
    /// <summary>Added or changed items; an amount of 0 or less names a removed item.</summary>
    public List<ItemInfo>? Items;
    public Dictionary<string, int>? Statuses;
    /// <summary>The wallet after the call; when not empty it replaces the client's.</summary>
    public Dictionary<string, long>? UpdatedWallet;
}
