/*
 * Runs account updates, provider sign-in, linking and deletion through the Nakama client against a
 * local backend started for each test. A client carries no user of its own: the session passed to
 * a call decides whose account is touched, so one client can act for several users. Refusals
 * arrive as ApiResponseException, and the tests compare their status and, where it matters, their
 * message. Provider tokens come from the backend's local identity endpoint over plain HTTP.
 */
using Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Update_sets_names_and_avatar_and_keeps_user_names_unique()
    {
        var client = _backend.NewClient();
        var first = await _backend.SignInAsync(client, "Owner");
        var second = await _backend.SignInAsync(client);

        await client.UpdateAccountAsync(second, username: "Second", displayName: "Second One", avatarUrl: "char_01");
        // "Owner" belongs to the first user, so this must fail and leave the second account as the
        // update before it set it. The account read below confirms that.
        var taken = await Assert.ThrowsAsync<ApiResponseException>(() => client.UpdateAccountAsync(second, username: "Owner"));

        Assert.Equal((409, "Username is already in use."), ((int)taken.StatusCode, taken.Message));
        var user = (await client.GetAccountAsync(second)).User;
        Assert.Equal(("Second", "Second One", "char_01"), (user.Username, user.DisplayName, user.AvatarUrl));
        var byName = await client.GetUsersAsync(first, null, ["Second"]);
        Assert.Equal(second.UserId, Assert.Single(byName.Users).Id);
        // The random id matches no user. It must be left out of the answer without failing the
        // call, so just one user comes back.
        var byId = await client.GetUsersAsync(second, [first.UserId, Guid.NewGuid().ToString()]);
        Assert.Equal("Owner", Assert.Single(byId.Users).Username);
    }

    [Fact]
    public async Task Local_identity_tokens_sign_in_and_others_are_refused()
    {
        using var http = _backend.NewHttp();
        // The endpoint answers with JSON, and its "token" property is what the client hands over
        // as the provider's token.
        var issued = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("/local-identity/google?name=Mia")).RootElement.GetProperty("token").GetString()!;
        var client = _backend.NewClient();

        var session = await client.AuthenticateGoogleAsync(issued);
        Assert.True(session.Created);
        // The same token again must find the account created above, which shows in the equal user
        // id.
        Assert.Equal(session.UserId, (await client.AuthenticateGoogleAsync(issued)).UserId);

        var forged = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateGoogleAsync("eyJhbGciOi.not.a-google-token"));
        Assert.Equal((401, "Could not authenticate Google profile."), ((int)forged.StatusCode, forged.Message));
        // A token issued for one provider is no good for another.
        var crossed = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateFacebookAsync(issued));
        Assert.Equal((401, "Could not authenticate Facebook profile."), ((int)crossed.StatusCode, crossed.Message));
    }

    [Fact]
    public async Task Linking_follows_ownership_and_never_removes_the_last_way_in()
    {
        using var http = _backend.NewHttp();
        var facebook = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("/local-identity/facebook?name=Linker")).RootElement.GetProperty("token").GetString()!;
        var client = _backend.NewClient();
        var guest = await client.AuthenticateDeviceAsync("device-linker-01");
        var other = await client.AuthenticateDeviceAsync("device-linker-02");

        // This device is the guest's one way to sign in, so unlinking it would lock the account.
        var last = await Assert.ThrowsAsync<ApiResponseException>(() => client.UnlinkDeviceAsync(guest, "device-linker-01"));
        Assert.Equal(403, (int)last.StatusCode);

        await client.LinkFacebookAsync(guest, facebook);
        // The Facebook identity already belongs to the guest, so another account gets a conflict
        // and cannot take it over.
        var owned = await Assert.ThrowsAsync<ApiResponseException>(() => client.LinkFacebookAsync(other, facebook));
        Assert.Equal(409, (int)owned.StatusCode);
        // The guest now has a device and Facebook, so the last-way-in rule does not apply. The 403
        // here comes from the device belonging to the other account.
        var notMine = await Assert.ThrowsAsync<ApiResponseException>(() => client.UnlinkDeviceAsync(guest, "device-linker-02"));
        Assert.Equal(403, (int)notMine.StatusCode);

        // Allowed this time, because Facebook remains. That leaves Facebook as the last way in, so
        // the unlink at the end is refused just as the first one was.
        await client.UnlinkDeviceAsync(guest, "device-linker-01");
        Assert.Empty((await client.GetAccountAsync(guest)).Devices);
        Assert.Equal(guest.UserId, (await client.AuthenticateFacebookAsync(facebook)).UserId);
        var lastProvider = await Assert.ThrowsAsync<ApiResponseException>(() => client.UnlinkFacebookAsync(guest, facebook));
        Assert.Equal(403, (int)lastProvider.StatusCode);
    }

    [Fact]
    public async Task Deleting_the_account_ends_its_sessions_and_frees_its_device()
    {
        var client = _backend.NewClient();
        var session = await client.AuthenticateDeviceAsync("device-delete-01", "Leaving");
        await client.DeleteAccountAsync(session);

        // The session was issued before the deletion and must stop working with it.
        var gone = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(session));
        Assert.Equal(401, (int)gone.StatusCode);
        // Device id and user name are both used again. A created account with a new user id shows
        // that neither stayed tied to the deleted one.
        var fresh = await client.AuthenticateDeviceAsync("device-delete-01", "Leaving");
        Assert.True(fresh.Created);
        Assert.NotEqual(session.UserId, fresh.UserId);
    }
}
