using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Match;

namespace Zorvan.LocalServer.Auth;

/// <summary>The match server beside the back end accepts exactly the tokens the back end does, logged-out ones refused.</summary>
public sealed class LiveSessionVerifier(SessionService sessions) : IHubSessionVerifier
{
    public HubSession? SessionOf(string sessionToken)
    {
        try
        {
            var claims = sessions.Authenticate(sessionToken);
            return new HubSession(claims.UserId, claims.TokenId, DateTimeOffset.FromUnixTimeSeconds(claims.ExpiresAt));
        }
        catch (ApiException)
        {
            return null;
        }
    }
}
