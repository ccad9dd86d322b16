using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>Request to create a room and enter it.</summary>
public class CreateMatchRequest
{
    public Guid RoomId;
    public string? UserId;
    public string? DisplayName;
    public string? RoomName;
    public string? Password;
    public GameMode GameMode;
    public string? StageId;
    public int MaxPlayer;
    public bool InGameItems;
}
