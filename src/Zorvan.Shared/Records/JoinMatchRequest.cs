/*
 * Repeats the fields of CreateMatchRequest in the same order, yet is a separate type with its own
 * formatter, so a field added to one does not reach the other.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>Request to join a chosen room.</summary>
public class JoinMatchRequest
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
