using Zorvan.LocalServer.Auth;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// A match server on its own checks the token's signature with the back end's signing secret, and its expiry; it
/// cannot see the back end's session list, so a logged-out token stays usable until it expires.
/// </summary>
public sealed class SignedSessionVerifier(string signingSecret, TimeProvider time) : IHubSessionVerifier
{
    private readonly TokenService tokens = BackendSecrets.FromSecret(signingSecret).CreateTokenService();

    public HubSession? SessionOf(string sessionToken) => tokens.VerifyAuth(sessionToken, time.GetUtcNow()) is { } claims
        ? new HubSession(claims.UserId, claims.TokenId, DateTimeOffset.FromUnixTimeSeconds(claims.ExpiresAt))
        : null;
}
