namespace Zorvan.Shared.Nakama;

/// <summary>The statuses as published in account metadata; the same members as the player record's.</summary>
public class PlayerStatusesMetadata : PlayerStatusesInfo
{
}
