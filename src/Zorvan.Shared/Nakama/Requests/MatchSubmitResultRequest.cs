namespace Zorvan.Shared.Nakama;

/// <summary>
/// The results a match server sends the back end when a room freezes them ("match_submit_result", server to server).
/// <see cref="RaceId"/> names one race; the back end applies each race once.
/// </summary>
public class MatchSubmitResultRequest
{
    public string? RaceId;
    public string? RoomId;
    public string? StageId;
    public List<MatchResultEntry>? Results;
}
