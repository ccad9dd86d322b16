using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Auth;

/// <summary>
/// Session tokens and the session cache. A token is valid when its signature and expiry hold and its token id is still
/// in the cache; the cache is a table, so sessions survive a restart of the local server. The table's answers are
/// kept in memory too, so the check on every call does not read the database.
/// </summary>
public sealed class SessionService(BackendDatabase database, TokenService tokens, LocalBackendOptions options, TimeProvider time)
{
    public const string InvalidToken = "Auth token invalid";

    private readonly LiveSessionCache live = new();
    private readonly VerifiedTokenCache verified = new();

    /// <summary>Raised after a logout has ended these sessions (token ids), for what still runs under them.</summary>
    public event Action<IReadOnlyCollection<string>>? SessionsEnded;

    public IssuedSession Issue(DbSession db, string userId, string username, IReadOnlyDictionary<string, string>? vars, bool created)
    {
        var now = time.GetUtcNow();
        var claims = new SessionClaims(Guid.NewGuid().ToString(), userId, username, vars ?? new Dictionary<string, string>(),
            TokenService.ClampExpiry(now + options.TokenLifetime), now.ToUnixTimeSeconds());
        var refreshExpiry = TokenService.ClampExpiry(now + options.RefreshTokenLifetime);
        db.Execute("INSERT INTO sessions (token_id, user_id, refresh_expiry) VALUES ($tid, $uid, $exp)",
            ("$tid", claims.TokenId), ("$uid", userId), ("$exp", refreshExpiry));
        return new IssuedSession(tokens.MintAuth(claims), tokens.MintRefresh(claims with { ExpiresAt = refreshExpiry }), created);
    }

    /// <summary>The claims of a bearer token that is signed, unexpired and not logged out; otherwise a 401.</summary>
    public SessionClaims Authenticate(string? token)
    {
        var now = time.GetUtcNow();
        // The signature is checked once per token; its expiry and whether its session still lives, on every call.
        var claims = string.IsNullOrEmpty(token) ? null : verified.Get(token) ?? tokens.VerifyAuth(token, now);
        if (claims is null || claims.ExpiresAt <= now.ToUnixTimeSeconds() ||
            !(live.RefreshExpiry(claims, () => database.Read(db => RefreshExpiry(db, claims))) > now.ToUnixTimeSeconds()))
            throw ApiException.Unauthenticated(InvalidToken);
        verified.Remember(token!, claims);
        return claims;
    }

    /// <summary>Re-issues both tokens under the same token id; the user name comes from the account, not the token.</summary>
    public IssuedSession Refresh(string? refreshToken, IReadOnlyDictionary<string, string>? vars)
    {
        var refused = ApiException.Unauthenticated("Refresh token invalid or expired.");
        var claims = string.IsNullOrEmpty(refreshToken) ? null : tokens.VerifyRefresh(refreshToken, time.GetUtcNow());
        if (claims is null) throw refused;
        var issued = database.Write(db =>
        {
            if (!IsLive(db, claims)) throw refused;
            var user = UserQueries.ById(db, claims.UserId) ?? throw refused;
            var now = time.GetUtcNow();
            var renewed = claims with
            {
                Username = user.Username,
                Vars = vars ?? claims.Vars,
                ExpiresAt = TokenService.ClampExpiry(now + options.TokenLifetime),
            };
            var refreshExpiry = TokenService.ClampExpiry(now + options.RefreshTokenLifetime);
            db.Execute("UPDATE sessions SET refresh_expiry = $exp WHERE token_id = $tid", ("$exp", refreshExpiry), ("$tid", claims.TokenId));
            return new IssuedSession(tokens.MintAuth(renewed), tokens.MintRefresh(renewed with { ExpiresAt = refreshExpiry }), false);
        });
        live.Forget([claims.TokenId]);
        return issued;
    }

    /// <summary>Removes the token pair from the cache: neither token is accepted afterwards.</summary>
    public void Logout(SessionClaims caller, string? token, string? refreshToken)
    {
        var ids = new HashSet<string> { caller.TokenId };
        var now = time.GetUtcNow();
        if (!string.IsNullOrEmpty(token) && tokens.VerifyAuth(token, now) is { } auth && auth.UserId == caller.UserId) ids.Add(auth.TokenId);
        if (!string.IsNullOrEmpty(refreshToken) && tokens.VerifyRefresh(refreshToken, now) is { } refresh && refresh.UserId == caller.UserId)
            ids.Add(refresh.TokenId);
        database.Write(db =>
        {
            foreach (var id in ids) db.Execute("DELETE FROM sessions WHERE token_id = $tid", ("$tid", id));
        });
        live.Forget(ids);
        SessionsEnded?.Invoke(ids);
    }

    /// <summary>Call once an account is gone: its sessions went with it.</summary>
    public void ForgetUser(string userId) => live.ForgetUser(userId);

    private bool IsLive(DbSession db, SessionClaims claims) => RefreshExpiry(db, claims) > Now();

    private static long? RefreshExpiry(DbSession db, SessionClaims claims) =>
        db.Scalar("SELECT refresh_expiry FROM sessions WHERE token_id = $tid AND user_id = $uid", ("$tid", claims.TokenId), ("$uid", claims.UserId))
            as long?;

    private long Now() => time.GetUtcNow().ToUnixTimeSeconds();
}
