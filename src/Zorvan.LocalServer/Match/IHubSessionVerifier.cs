namespace Zorvan.LocalServer.Match;

/// <summary>Who a hub connection belongs to, decided from the back-end session token it sent.</summary>
public interface IHubSessionVerifier
{
    /// <summary>The session the token belongs to, or null when the token is not valid.</summary>
    HubSession? SessionOf(string sessionToken);
}

/// <summary>A verified session token: its player, its session (shared by the token pair) and when it expires.</summary>
public sealed record HubSession(string UserId, string TokenId, DateTimeOffset ExpiresAt);
