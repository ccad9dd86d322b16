/*
 * Checks the cache that answers for a session's refresh expiry before the table is read. Each
 * lookup passes claims and a delegate standing for the table, so a 100 returned while the delegate
 * would say null proves a cached answer, and a null proves the table was asked.
 */
using Zorvan.LocalServer.Auth;

namespace Zorvan.LocalServer.Tests;

public class LiveSessionCacheTests
{
    private static SessionClaims Claims(string tokenId, string userId) => new(tokenId, userId, userId, new Dictionary<string, string>(), 0, 0);

    [Fact]
    public void A_known_session_is_answered_without_the_table_until_it_is_forgotten()
    {
        var cache = new LiveSessionCache();
        var reads = 0;
        // Only the first read gives 100, so a second 100 must come from the cache and the null
        // after Forget from a new read.
        long? Table() => ++reads == 1 ? 100 : null;

        Assert.Equal(100, cache.RefreshExpiry(Claims("t1", "u1"), Table));
        Assert.Equal(100, cache.RefreshExpiry(Claims("t1", "u1"), Table));
        Assert.Equal(1, reads);
        cache.Forget(["t1"]);
        Assert.Null(cache.RefreshExpiry(Claims("t1", "u1"), Table));
    }

    [Fact]
    public void A_deleted_user_loses_every_session_and_only_its_own()
    {
        var cache = new LiveSessionCache();
        cache.RefreshExpiry(Claims("a1", "alice"), () => 100);
        cache.RefreshExpiry(Claims("a2", "alice"), () => 100);
        cache.RefreshExpiry(Claims("b1", "bob"), () => 100);
        cache.ForgetUser("alice");

        Assert.Null(cache.RefreshExpiry(Claims("a1", "alice"), () => null));
        Assert.Null(cache.RefreshExpiry(Claims("a2", "alice"), () => null));
        Assert.Equal(100, cache.RefreshExpiry(Claims("b1", "bob"), () => null));
    }

    [Fact]
    public void A_read_that_raced_a_logout_is_not_kept()
    {
        var cache = new LiveSessionCache();
        // The table said live, then the logout committed and forgot the session before the answer was stored.
        Assert.Equal(100, cache.RefreshExpiry(Claims("t1", "u1"), () =>
        {
            cache.Forget(["t1"]);
            return 100;
        }));
        // The caller above still got its 100, but a null here shows that the answer was not stored
        // after the session was forgotten.
        Assert.Null(cache.RefreshExpiry(Claims("t1", "u1"), () => null));
    }

    [Fact]
    public void A_token_naming_another_user_is_checked_against_the_table()
    {
        var cache = new LiveSessionCache();
        cache.RefreshExpiry(Claims("t1", "u1"), () => 100);
        // The token id is cached for u1, yet the cached 100 is not given out because the user id
        // differs.
        Assert.Null(cache.RefreshExpiry(Claims("t1", "intruder"), () => null));
    }
}
