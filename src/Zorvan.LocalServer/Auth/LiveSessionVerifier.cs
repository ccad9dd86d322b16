using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Match;

namespace Zorvan.LocalServer.Auth;

/// <summary>The match server beside the back end accepts exactly the tokens the back end does, logged-out ones refused.</summary>
public sealed class LiveSessionVerifier(SessionService sessions) : IHubSessionVerifier
{
    public string? UserIdOf(string sessionToken)
    {
        try
        {
            return sessions.Authenticate(sessionToken).UserId;
        }
        catch (ApiException)
        {
            return null;
        }
    }
}
