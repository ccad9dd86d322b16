using System.Collections.Concurrent;

namespace Zorvan.LocalServer.Auth;

/// <summary>
/// The claims of bearer tokens whose signature has been checked, keyed by the token's exact text, so a client's
/// every call does not split, decode and sign its token again. It only vouches for the signature: expiry and the
/// session's life are checked on every call by the caller.
/// </summary>
public sealed class VerifiedTokenCache
{
    // Far more tokens than a local server sees live at once; past it the cache starts over rather than grow.
    internal const int Capacity = 10_000;

    private readonly ConcurrentDictionary<string, SessionClaims> byToken = new(StringComparer.Ordinal);

    public SessionClaims? Get(string token) => byToken.GetValueOrDefault(token);

    public void Remember(string token, SessionClaims claims)
    {
        if (byToken.ContainsKey(token))
            return;
        if (byToken.Count >= Capacity)
            byToken.Clear();
        byToken[token] = claims;
    }
}
