namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "player_create".</summary>
public class CreatePlayerRequest
{
    /// <summary>The first character chosen.</summary>
    public string? CharacterId;
}
