using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>The room master's change of the room settings.</summary>
public class MatchUpdateRequest
{
    public Guid RoomId;
    public string? RoomName;
    public string? Password;
    public GameMode GameMode;
    public string? StageId;
    public int MaxPlayer;
    public bool InGameItems;
}
