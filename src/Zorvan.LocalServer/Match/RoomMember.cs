using Zorvan.Shared;

namespace Zorvan.LocalServer.Match;

/// <summary>A player inside a room: the connection to push to, the server-kept record and what only the server knows.</summary>
public sealed class RoomMember(IGamingHubReceiver client, PlayerInstanceData data, string characterId)
{
    /// <summary>Pushes to this player's connection.</summary>
    public IGamingHubReceiver Client { get; } = client;

    /// <summary>The record the room sends in every update; the room alone writes it, under its lock.</summary>
    public PlayerInstanceData Data { get; } = data;

    public string CharacterId { get; } = characterId;

    /// <summary>The room this player is in, or null once it left or was removed.</summary>
    public MatchRoom? Room { get; internal set; }

    internal string? HeldItemId { get; set; }

    internal long ShieldUntil { get; set; }

    internal long BornUntil { get; set; }

    internal long InjuredUntil { get; set; }

    public int Id => Data.Id;

    internal bool IsProtected(long now) => Data.LifeCycle is { IsBorn: true } or { IsInjured: true } || ShieldUntil > now;
}
