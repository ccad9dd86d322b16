/*
 * Follows session tokens through their life on a real back end: issue, refresh, logout, expiry,
 * tampering and restart. The shared back end runs on a fake clock that the tests move forward by
 * hand, while the client library keeps using the real one. Two tests start a back end of their own
 * because they need different options. Token contents are checked by decoding the middle part of
 * the token, which is base64url-encoded JSON.
 */
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class SessionTests : IAsyncLifetime
{
    /// <summary>
    /// Starts at the real time because the client judges expiry by the system clock; tokens issued
    /// from a distant time would look wrong to it.
    /// </summary>
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(time: _time);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Tokens_carry_the_claims_the_client_reads()
    {
        var session = await _backend.NewClient().AuthenticateDeviceAsync("device-claims-01", "Ånna", vars: new Dictionary<string, string> { ["lang"] = "th" });
        var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(session.AuthToken.Split('.')[1])).RootElement;
        var text = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(session.AuthToken.Split('.')[1]));

        Assert.Equal("Ånna", session.Username);
        // The user name has to stand in the payload as plain UTF-8, so no backslash may appear.
        Assert.DoesNotContain("\\", text);
        // With the default lifetime the expiry must fit a signed 32-bit number of seconds.
        Assert.True(payload.GetProperty("exp").GetInt64() < int.MaxValue);
        Assert.True(Guid.TryParse(payload.GetProperty("tid").GetString(), out _));
        Assert.Equal("th", session.Vars["lang"]);
        Assert.False(session.IsExpired);
        // The refresh token has to outlive the auth token, or an expired session could not be
        // renewed.
        Assert.True(session.RefreshExpireTime > session.ExpireTime);
    }

    [Fact]
    public async Task Refresh_reissues_both_tokens_with_the_current_user_name()
    {
        var client = _backend.NewClient();
        var session = await client.AuthenticateDeviceAsync("device-refresh-01", "Before");
        // The token still carries the old name after this call, so only a refresh that looks up
        // the account can return "After".
        await client.UpdateAccountAsync(session, "After");
        // Moves the server's clock on, so the new tokens are issued at a later time than the old
        // ones.
        _time.Advance(TimeSpan.FromMinutes(10));
        // The client updates a session in place on refresh, so keep the old tokens as text.
        var (oldToken, oldRefresh) = (session.AuthToken, session.RefreshToken);

        var refreshed = await client.SessionRefreshAsync(session);

        Assert.NotEqual(oldToken, refreshed.AuthToken);
        Assert.NotEqual(oldRefresh, refreshed.RefreshToken);
        Assert.Equal("After", refreshed.Username);
        Assert.Equal(session.UserId, refreshed.UserId);
        Assert.Equal("After", (await client.GetAccountAsync(refreshed)).User.Username);
    }

    [Fact]
    public async Task Logout_revokes_both_tokens()
    {
        var client = _backend.NewClient();
        var session = await client.AuthenticateDeviceAsync("device-logout-01");
        // The session object keeps its token text after logout, so the calls below really send the
        // revoked tokens.
        await client.SessionLogoutAsync(session);

        var call = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(session));
        // Status 401 comes with gRPC code 16, unauthenticated. The refresh refusal below has a
        // message of its own.
        Assert.Equal((401, 16, "Auth token invalid"), ((int)call.StatusCode, call.GrpcStatusCode, call.Message));
        var refresh = await Assert.ThrowsAsync<ApiResponseException>(() => client.SessionRefreshAsync(session));
        Assert.Equal((401, "Refresh token invalid or expired."), ((int)refresh.StatusCode, refresh.Message));
    }

    [Fact]
    public async Task Expired_and_forged_tokens_are_refused_and_the_server_keeps_serving()
    {
        var client = _backend.NewClient();
        var victim = await client.AuthenticateDeviceAsync("device-victim-01");
        var attacker = await client.AuthenticateDeviceAsync("device-attacker-01");
        var parts = attacker.AuthToken.Split('.');
        // Puts the other account's id into the claims and leaves the header and signature as they
        // were, so the signature no longer matches the payload and the server must refuse the
        // token.
        var claims = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1])).Replace(attacker.UserId, victim.UserId);
        var forged = Session.Restore(parts[0] + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(claims)) + "." + parts[2], attacker.RefreshToken);

        var refused = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(forged));
        Assert.Equal(401, (int)refused.StatusCode);

        // Only the server's clock moves. To the client the token still looks valid, so it sends it
        // as it is and the refusal comes from the server.
        _time.Advance(_backend.Options.TokenLifetime + TimeSpan.FromMinutes(1));
        var expired = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(victim));
        Assert.Equal((401, "Auth token invalid"), ((int)expired.StatusCode, expired.Message));

        // A refresh still works while the refresh token lives, and the new token is accepted.
        var renewed = await client.SessionRefreshAsync(victim);
        Assert.Equal(victim.UserId, (await client.GetAccountAsync(renewed)).User.Id);
    }

    [Fact]
    public async Task A_token_in_use_is_refused_once_it_expires_or_its_session_ends()
    {
        var client = _backend.NewClient();
        var expiring = await client.AuthenticateDeviceAsync("device-in-use-01");
        // A second session, so that ending one by logout leaves the other to run out by time.
        var ending = await client.AuthenticateDeviceAsync("device-in-use-02");
        // Both accepted a few times first, as a playing client's are.
        for (var i = 0; i < 3; i++)
        {
            await client.GetAccountAsync(expiring);
            await client.GetAccountAsync(ending);
        }

        // Logout comes before the clock moves, so this refusal cannot be due to expiry.
        await client.SessionLogoutAsync(ending);
        var ended = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(ending));
        Assert.Equal((401, "Auth token invalid"), ((int)ended.StatusCode, ended.Message));

        // One second past the lifetime is enough; having been accepted before must not keep the
        // token alive.
        _time.Advance(_backend.Options.TokenLifetime + TimeSpan.FromSeconds(1));
        var expired = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(expiring));
        Assert.Equal((401, "Auth token invalid"), ((int)expired.StatusCode, expired.Message));
    }

    [Fact]
    public async Task A_restart_keeps_accounts_and_sessions()
    {
        var client = _backend.NewClient();
        var session = await client.AuthenticateDeviceAsync("device-restart-01", "Survivor");

        await _backend.RestartAsync();

        var afterRestart = _backend.NewClient();
        // The session issued before the restart is used unchanged, so both its record and the
        // means to verify its token have to survive.
        Assert.Equal("Survivor", (await afterRestart.GetAccountAsync(session)).User.Username);
        var again = await afterRestart.AuthenticateDeviceAsync("device-restart-01");
        // Created is false when the device id finds an existing account instead of making a new
        // one.
        Assert.False(again.Created);
        Assert.Equal(session.UserId, again.UserId);
    }

    [Fact]
    public async Task An_in_memory_database_serves_and_forgets_everything_on_restart()
    {
        await using var backend = await TestBackend.StartAsync(o => o.DatabasePath = ":memory:");
        var session = await backend.NewClient().AuthenticateDeviceAsync("device-memory-01", "Fleeting");
        Assert.Equal("Fleeting", (await backend.NewClient().GetAccountAsync(session)).User.Username);

        await backend.RestartAsync();

        var gone = await Assert.ThrowsAsync<ApiResponseException>(() => backend.NewClient().GetAccountAsync(session));
        // The token has not run out, yet it is refused with 401 because the session it belongs to
        // went with the database.
        Assert.Equal(401, (int)gone.StatusCode);
    }

    [Fact]
    public async Task Very_long_lifetimes_stay_below_the_year_2038_the_client_can_read()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            // Fifty years from now lies beyond int.MaxValue seconds since 1970, which falls in
            // January 2038.
            o.TokenLifetime = TimeSpan.FromDays(365 * 50);
            o.RefreshTokenLifetime = TimeSpan.FromDays(365 * 60);
        });
        var session = await backend.NewClient().AuthenticateDeviceAsync("device-long-life-01");

        Assert.False(session.IsExpired);
        Assert.False(session.IsRefreshExpired);
        // The expiry is capped at exactly 2147483647 rather than overflowing, so the client still
        // reads the session as unexpired.
        Assert.Equal(int.MaxValue, JsonDocument.Parse(Base64Url.DecodeFromChars(session.AuthToken.Split('.')[1])).RootElement.GetProperty("exp").GetInt64());
        Assert.NotNull(await backend.NewClient().GetAccountAsync(session));
    }
}
