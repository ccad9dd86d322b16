using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>One room or match as the server sends it.</summary>
public class MatchInstanceData
{
    public int Frame;
    public Guid RoomId;
    public bool IsRequirePassword;
    public string? RoomName;
    public GameMode GameMode;
    public string? StageId;
    public int MaxPlayer;
    public MatchState MatchState;
    public PlayerInstanceData[]? Players;
    public long CountDownTimestamp;
    public long CurrentCountDownTimestamp;
    public bool MatchEnding;
    public long MatchEndTimestamp;
    public long CurrentMatchEndTimestamp;
    public bool InGameItems;
    public long RoomTicket;

    /// <summary>Clears both countdowns so the room can race again.</summary>
    public void RestartMatch()
    {
        CountDownTimestamp = 0;
        CurrentCountDownTimestamp = 0;
        MatchEndTimestamp = 0;
        CurrentMatchEndTimestamp = 0;
        MatchEnding = false;
    }
}
