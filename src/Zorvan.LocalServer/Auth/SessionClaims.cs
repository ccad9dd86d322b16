namespace Zorvan.LocalServer.Auth;

/// <summary>What a session token carries: token id, user id, user name, variables and lifetime (unix seconds).</summary>
public sealed record SessionClaims(string TokenId, string UserId, string Username, IReadOnlyDictionary<string, string> Vars, long ExpiresAt, long IssuedAt);
