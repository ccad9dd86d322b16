using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>
/// The room-list query. On the wire it has nine elements: element 3 carries no field and is always nil.
/// </summary>
public class ListMatchRequest
{
    public Guid RoomId;
    public string? UserId;
    public string? RoomName;
    public GameMode GameMode;
    public string? StageId;
    public int MaxPlayer;
    public bool InGameItems;
    public long RoomTicket;
}
