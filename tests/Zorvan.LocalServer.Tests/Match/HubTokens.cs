using Zorvan.LocalServer.Auth;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Session tokens as the back end would issue them, signed with the secret the test match servers are given.</summary>
internal static class HubTokens
{
    public const string Secret = "match-server-tests-signing-secret";

    public static string For(string userId, string secret = Secret, TimeSpan? lifetime = null)
    {
        var now = DateTimeOffset.UtcNow;
        var claims = new SessionClaims(Guid.NewGuid().ToString(), userId, userId, new Dictionary<string, string>(),
            TokenService.ClampExpiry(now + (lifetime ?? TimeSpan.FromHours(1))), now.ToUnixTimeSeconds());
        return BackendSecrets.FromSecret(secret).CreateTokenService().MintAuth(claims);
    }
}
