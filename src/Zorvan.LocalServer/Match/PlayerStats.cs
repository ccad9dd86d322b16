using Zorvan.Shared;

namespace Zorvan.LocalServer.Match;

/// <summary>What a player brings into a room: the character raced and its movement stats.</summary>
public sealed record PlayerStats(string CharacterId, PlayerStatusInstanceData Status);
