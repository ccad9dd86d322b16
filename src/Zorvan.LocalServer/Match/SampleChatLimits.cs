namespace Zorvan.LocalServer.Match;

/// <summary>
/// Bounds of the sample chat, so that a client cannot make the server hold or push more than a test screen needs.
/// A connection is in one room at a time, so the rooms are bounded by the connections.
/// </summary>
public static class SampleChatLimits
{
    public const int MaxRoomNameLength = 32;
    public const int MaxUserNameLength = 32;
    public const int MaxMessageLength = 500;
    public const int MaxReportLength = 4000;
    public const int MaxRoomMembers = 100;
}
