namespace Zorvan.Client.Rooms;

/// <summary>The room list's tabs.</summary>
public enum RunningRoomState
{
    None = 0,
    Normal = 1,
    Rank = 2,
    Guild = 3,
}
