using System.Globalization;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Match;

/// <summary>The room settings a host edits. A new record allows 6 players; a reset one has empty texts and items on.</summary>
public class MatchSettingData
{
    public const int DefaultMaxPlayer = 6;

    public string? StageId { get; set; }

    public string? RoomName { get; set; }

    public GameMode GameMode { get; set; } = GameMode.GameModeNone;

    public string? RoomPassword { get; set; }

    public int MaxPlayer { get; set; } = DefaultMaxPlayer;

    public bool InGameItems { get; set; }

    public void Reset()
    {
        StageId = string.Empty;
        RoomName = string.Empty;
        GameMode = GameMode.GameModeNone;
        RoomPassword = string.Empty;
        MaxPlayer = DefaultMaxPlayer;
        InGameItems = true;
    }

    /// <summary>A one-line summary for diagnostics; the password is never part of it.</summary>
    public string ShowAttribute() =>
        string.Format(CultureInfo.InvariantCulture, "StageId: {0}, RoomName: {1}, GameMode: {2}, MaxPlayer: {3}", StageId, RoomName, GameMode, MaxPlayer);

    public override string ToString() => ShowAttribute();
}
