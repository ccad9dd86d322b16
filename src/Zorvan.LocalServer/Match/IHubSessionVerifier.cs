namespace Zorvan.LocalServer.Match;

/// <summary>Who a hub connection belongs to, decided from the back-end session token it sent.</summary>
public interface IHubSessionVerifier
{
    /// <summary>The user id the token was issued to, or null when the token is not valid.</summary>
    string? UserIdOf(string sessionToken);
}
