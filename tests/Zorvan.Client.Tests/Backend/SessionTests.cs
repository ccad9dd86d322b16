/*
 * Checks how the client's session and socket begin, are restored and end, with the tokens on disk
 * compared to those in memory. A restart is played by opening a second TestGame on the folder of a
 * first one that has been disposed. Initialize comes first and fails when no tokens are stored,
 * after which DeviceIdAuthAsync signs in and the next server call or reconnect opens the socket.
 * The tests of expired sessions start a backend of their own with a shifted clock, while the
 * others share the class's backend. The order of events is read from the positions of lines in the
 * game's log.
 */
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Tests.Backend;

public sealed class SessionTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Guest_sign_in_keeps_the_tokens_in_the_secrets_file_and_a_second_start_restores_them()
    {
        var folder = TestGame.NewDeviceFolder();
        string userId;
        string authToken;
        using (var first = new TestGame(backend, folder))
        {
            // With an empty folder there is nothing to restore, so Initialize throws. The service
            // stays usable, and the sign-in below works on the same instance.
            var failure = Assert.ThrowsAny<Exception>(() => first.Run(() => first.Service.Initialize()));
            Assert.Equal("NakamaAuth - AuthToken or RefreshToken is null", failure.Message);
            // The nullable start value tells a callback that did not run, null, from one that
            // reported an existing account, false. Assert.True fails for both.
            var newUser = (bool?)null;
            first.Run(() => first.Service.DeviceIdAuthAsync(isNew => newUser = isNew));

            Assert.True(newUser);
            userId = first.Service.Account!.User.Id;
            authToken = first.Service.Session!.AuthToken;
            Assert.Equal(authToken, first.Store.AuthToken);
            Assert.Equal(first.Service.Session.RefreshToken, first.Store.RefreshToken);
            Assert.Equal(authToken, first.Service.AuthData.AuthToken);
            Assert.DoesNotContain(first.Lines, line => line.Contains(authToken, StringComparison.Ordinal));
        }
        // A device that chose no setting yet may have no preference file at all.
        var preferencesPath = Path.Combine(folder, PreferenceStore.FileName);
        var preferences = File.Exists(preferencesPath) ? File.ReadAllText(preferencesPath) : string.Empty;
        Assert.DoesNotContain(authToken, preferences, StringComparison.Ordinal);
        // The search for the token in the preference file above expects nothing, and this one must
        // find it, so the token is shown to be on disk in the secrets file.
        Assert.Contains(authToken, File.ReadAllText(Path.Combine(folder, SecretStore.FileName)), StringComparison.Ordinal);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the
        // mode must equal owner read and write exactly, so any bit for group or others fails the
        // test.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SecretStore.FileName)));

        // The first game is disposed by now, so this one can know the guest only from what was
        // left in the folder.
        using var second = new TestGame(backend, folder);
        second.Run(() => second.Service.Initialize());

        Assert.True(second.Service.IsSocketConnected);
        Assert.Equal(userId, second.Service.Session!.UserId);
        Assert.Contains("NakamaAuth - SessionRestore Complete", second.Lines);
        // A request to an authenticate path would mean a fresh sign-in, which could end in the
        // same account and hide a failed restore.
        Assert.DoesNotContain(second.Http.Requests, r => r.Uri.AbsolutePath.Contains("/authenticate/", StringComparison.Ordinal));
        Assert.True(second.Run(() => second.Service.CheckSignIn()));
        Assert.Equal(userId, second.Service.UserData.Id);
    }

    [Fact]
    public void A_guest_whose_device_id_an_older_build_kept_in_the_preference_file_signs_in_to_the_same_account()
    {
        var folder = TestGame.NewDeviceFolder();
        string userId;
        string deviceId;
        using (var first = new TestGame(backend, folder))
        {
            // The first run creates the account on the server and the device id that leads back to
            // it. Both are noted before the game is disposed.
            first.StartAsNewGuest(characterId: null);
            userId = first.Service.Session!.UserId;
            deviceId = first.Store.DeviceId;
        }
        // The device as an older build left it: the device id in the preference file, no secrets file.
        foreach (var file in Directory.EnumerateFiles(folder, SecretStore.FileName + "*"))
            File.Delete(file);
        var older = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        older.SetString(DeviceSessionStore.DEVICE_IDENTIFIER_KEY, deviceId);
        // The value has to be on disk before the second game opens the folder, hence the save
        // here.
        older.Save();

        using var second = new TestGame(backend, folder);
        second.StartAsNewGuest(characterId: null);

        Assert.Equal(userId, second.Service.Session!.UserId);
        // Created is false when the server found an account for the device id. Together with the
        // equal user id, this shows that no new guest was made.
        Assert.False(second.Service.Session.Created);
        // The file is read again from disk: starting the second game must have moved the device id
        // out of the preferences and into the secrets file, not copied it.
        Assert.DoesNotContain(deviceId, File.ReadAllText(older.FilePath), StringComparison.Ordinal);
        Assert.Contains(deviceId, File.ReadAllText(Path.Combine(folder, SecretStore.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_expired_auth_token_with_a_valid_refresh_token_is_refreshed_and_the_new_pair_stored()
    {
        // A server whose clock runs three hours behind mints a two-hour auth token that has already expired.
        var past = LocalBackend.WithClockOffset(-TimeSpan.FromHours(3));
        // The shifted clock must not reach tests that share the class's backend, so this one is
        // separate. xUnit does not manage it as a fixture, so the test starts it here and disposes
        // it in the finally block.
        await past.InitializeAsync();
        try
        {
            var folder = TestGame.NewDeviceFolder();
            string oldAuth;
            using (var first = new TestGame(past, folder))
            {
                Assert.ThrowsAny<Exception>(() => first.Run(() => first.Service.Initialize()));
                first.Run(() => first.Service.DeviceIdAuthAsync());
                oldAuth = first.Store.AuthToken!;
                // By the client's clock the token is already over: minted at now minus 3 hours
                // with 2 hours to live, it ended 1 hour ago.
                Assert.True(first.Service.IsSessionExpired);
            }
            // The server's clock is set right before the refresh. Left three hours behind, it
            // would mint another token that has already expired.
            past.Time.SetUtcNow(DateTimeOffset.UtcNow);

            using var second = new TestGame(past, folder);
            second.Run(() => second.Service.Initialize());

            var session = second.Service.Session!;
            Assert.False(session.IsExpired);
            Assert.NotEqual(oldAuth, session.AuthToken);
            // The new tokens must match in the session, in the store and in AuthData. An old
            // refresh token left in the store would be used at the next start.
            Assert.Equal(session.AuthToken, second.Store.AuthToken);
            Assert.Equal(session.RefreshToken, second.Store.RefreshToken);
            Assert.Equal(session.AuthToken, second.Service.AuthData.AuthToken);
            var lines = second.Lines.ToList();
            var refreshLine = lines.IndexOf("NakamaAuth - Refresh Session Cause by Session Expired");
            Assert.True(refreshLine >= 0);
            // The refresh has to come before the restore is reported complete. The check above
            // rules out the -1 that IndexOf gives for a missing line.
            Assert.True(lines.IndexOf("NakamaAuth - SessionRestore Complete") > refreshLine);
            Assert.True(second.Service.IsSocketConnected);
        }
        finally
        {
            await past.DisposeAsync();
        }
    }

    [Fact]
    public async Task Concurrent_restores_of_an_expired_session_share_one_refresh()
    {
        var past = LocalBackend.WithClockOffset(-TimeSpan.FromHours(3));
        await past.InitializeAsync();
        try
        {
            using var game = new TestGame(past);
            game.StartAsNewGuest(characterId: null);
            Assert.True(game.Service.IsSessionExpired);
            past.Time.SetUtcNow(DateTimeOffset.UtcNow);
            // Requests made during sign-in are counted here and skipped below, so only those of
            // the two restores are examined.
            var before = game.Http.Requests.Count;
            var restored = 0;

            // Both restores are started before either is awaited, so the second meets the first
            // while it is under way. Each caller's callback must still run, giving 2, though only
            // one refresh request goes out.
            game.Run(() => Task.WhenAll(
                game.Service.ValidateAndRestoreSession(() => restored++),
                game.Service.ValidateAndRestoreSession(() => restored++)));

            Assert.False(game.Service.IsSessionExpired);
            Assert.Equal(2, restored);
            Assert.Single(game.Http.Requests.Skip(before), r => r.Uri.AbsolutePath.EndsWith("/v2/account/session/refresh", StringComparison.Ordinal));
        }
        finally
        {
            await past.DisposeAsync();
        }
    }

    [Fact]
    public void Without_stored_tokens_the_start_fails_at_the_restore_and_the_first_server_call_connects_the_socket()
    {
        using var game = new TestGame(backend);
        var failure = Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.Initialize()));

        Assert.Equal("NakamaAuth - AuthToken or RefreshToken is null", failure.Message);
        Assert.False(game.Service.IsSocketConnected);
        Assert.False(game.Service.IsSocketConnecting);
        Assert.True(game.Service.IsSessionExpired);
        // The failed start still leaves a client and a socket object behind, which the sign-in and
        // the later connect rely on.
        Assert.NotNull(game.Service.Client);
        Assert.NotNull(game.Service.Socket);

        game.Run(() => game.Service.DeviceIdAuthAsync());
        // Signing in uses HTTP alone and does not open the socket. That is left to the first call
        // that needs it, the character creation below.
        Assert.False(game.Service.IsSocketConnected);

        var answer = game.Run(() => game.Service.RpcCreateCharacter(new() { CharacterId = "cha0001" }));

        Assert.NotNull(answer);
        Assert.True(game.Service.IsSocketConnected);
        var lines = game.Lines.ToList();
        var reconnect = lines.IndexOf("Try to reconnect Socket...");
        Assert.True(reconnect >= 0);
        // The reconnect has to be logged before the request, since the call can be sent only on an
        // open socket.
        Assert.True(lines.IndexOf("Socket Rpc Request: player_create") > reconnect);
    }

    [Fact]
    public void A_restore_without_tokens_fails_both_validations_without_a_reconnect()
    {
        using var game = new TestGame(backend);
        Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.Initialize()));
        // The count is taken after the failed start, so the comparison below covers only frames
        // sent by the reconnect attempt.
        var before = game.Frames.Sent.Count;

        var failure = Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.ValidateAndReconnectSocket()));

        Assert.Equal("NakamaAuth - AuthToken or RefreshToken is null", failure.Message);
        var lines = game.Lines.ToList();
        // Initialize has already logged a restore, so the last lines are compared. The reconnect
        // begins first, then asks for a valid session, and the missing tokens end it there.
        Assert.True(lines.LastIndexOf("Try to restore Session...") > lines.LastIndexOf("Try to reconnect Socket..."));
        Assert.Equal(before, game.Frames.Sent.Count);
        Assert.False(game.Service.IsSocketConnected);
    }

    [Fact]
    public void Concurrent_reconnects_share_one_socket()
    {
        using var game = new TestGame(backend);
        var sockets = 0;
        // The factory already in place is kept and called from the counting one, so frames go on
        // being recorded.
        var recordFrames = game.Service.SocketAdapterFactory!;
        game.Service.SocketAdapterFactory = () =>
        {
            sockets++;
            return recordFrames();
        };
        // Counting began before this start, so the 1 expected below covers the whole life of the
        // service and not only the three calls made together.
        Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.Initialize()));
        game.Run(() => game.Service.DeviceIdAuthAsync());

        // The character call needs the socket too and reconnects by itself, so it competes with
        // the two plain reconnects for the same connection.
        game.Run(() => Task.WhenAll(
            game.Service.ValidateAndReconnectSocket(),
            game.Service.ValidateAndReconnectSocket(),
            game.Service.RpcCreateCharacter(new() { CharacterId = "cha0001" })));

        Assert.Equal(1, sockets);
        Assert.True(game.Service.IsSocketConnected);
    }

    [Fact]
    public void Logout_clears_the_stored_tokens_even_when_the_server_cannot_be_reached()
    {
        using var game = new TestGame(backend);
        Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.Initialize()));
        game.Run(() => game.Service.DeviceIdAuthAsync());
        game.Run(() => game.Service.ValidateAndReconnectSocket());
        // The object and the device id are kept from before the logout, to be compared with the
        // state after it and after the next sign-in.
        var userData = game.Service.UserData;
        var deviceId = game.Service.AuthData.DeviceId;

        // HTTP calls fail from here on, though they are still recorded, which lets the test see
        // the logout request that was tried. Logout must not throw, as that would fail the test at
        // game.Run.
        game.Http.Unreachable = true;
        game.Run(() => game.Service.Logout());

        Assert.Null(game.Store.AuthToken);
        Assert.Null(game.Store.RefreshToken);
        Assert.Null(game.Service.AuthData.AuthToken);
        Assert.Null(game.Service.Session);
        Assert.Null(game.Service.Account);
        // Logout puts a new UserData object in place and leaves the old one filled, so code
        // holding the old reference goes on seeing the former user. The last check reads the old
        // id from it.
        Assert.NotSame(userData, game.Service.UserData);
        Assert.False(game.Service.IsSocketConnected);
        Assert.Contains(game.Http.Requests, r => r.Uri.AbsolutePath.EndsWith("/v2/session/logout", StringComparison.Ordinal));

        game.Http.Unreachable = false;
        game.Run(() => game.Service.DeviceIdAuthAsync());
        // Logging out drops the tokens but keeps the device id, so the next sign-in leads to the
        // same account.
        Assert.Equal(deviceId, game.Service.AuthData.DeviceId);
        Assert.Equal(userData.Id, game.Service.UserData.Id);
    }
}
