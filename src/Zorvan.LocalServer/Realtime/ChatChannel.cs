using System.Collections.Concurrent;

namespace Zorvan.LocalServer.Realtime;

/// <summary>A joined chat channel: its id parts and the sessions in it.</summary>
public sealed class ChatChannel(string id, int type, string? roomName, string? userIdOne, string? userIdTwo)
{
    public sealed record Member(SocketSession Session, bool Persistence, bool Hidden);

    public string Id { get; } = id;
    public int Type { get; } = type;
    public string? RoomName { get; } = roomName;
    public string? UserIdOne { get; } = userIdOne;
    public string? UserIdTwo { get; } = userIdTwo;
    public ConcurrentDictionary<string, Member> Members { get; } = new();

    public const int RoomType = 1;
    public const int DirectType = 2;
    public const int GroupType = 3;

    public static string RoomId(string name) => $"2...{name}";

    /// <summary>A direct channel's id names both users, the lexically smaller first.</summary>
    public static (string Id, string One, string Two) DirectId(string a, string b)
    {
        var (one, two) = string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);
        return ($"4.{one}.{two}.", one, two);
    }
}
