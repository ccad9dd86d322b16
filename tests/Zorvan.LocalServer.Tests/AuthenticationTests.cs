/*
 * Signs in by device id and custom id through the Nakama client and checks which account results
 * or how the sign-in is refused. Each test gets its own backend, so ids and user names used in one
 * cannot collide with those in another. The tests tell a new account from an existing one by the
 * session's Created flag and by comparing user ids. Refusals are compared by HTTP status, gRPC
 * code and message.
 */
using Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class AuthenticationTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Device_sign_in_creates_the_account_once_then_signs_in_to_it()
    {
        var client = _backend.NewClient();
        var first = await client.AuthenticateDeviceAsync("device-abcdef-123", "Mia");
        // The name counts only when an account is created. Here the device is known, so "Mia" must
        // stay.
        var second = await client.AuthenticateDeviceAsync("device-abcdef-123", "IgnoredName");

        Assert.True(first.Created);
        Assert.False(second.Created);
        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal("Mia", second.Username);
        var account = await client.GetAccountAsync(second);
        Assert.Equal("Mia", account.User.Username);
        Assert.Equal("device-abcdef-123", Assert.Single(account.Devices).Id);
    }

    [Fact]
    public async Task A_new_account_without_a_name_gets_ten_letters()
    {
        var session = await _backend.SignInAsync(_backend.NewClient());
        Assert.Matches("^[a-z]{10}$", session.Username);
    }

    /// <summary>
    /// "short" has 5 bytes and breaks the length rule. The second id has 17 and fits the range, so
    /// only its spaces can cause the refusal. Both map to gRPC code 3, invalid argument.
    /// </summary>
    [Theory]
    [InlineData("short", 400, "Device ID invalid, must be 10-128 bytes.")]
    [InlineData("has a space in it", 400, "Device ID invalid, no spaces or control characters allowed.")]
    public async Task Bad_device_ids_are_refused(string deviceId, int status, string message)
    {
        var error = await Assert.ThrowsAsync<ApiResponseException>(() => _backend.NewClient().AuthenticateDeviceAsync(deviceId));
        Assert.Equal(status, (int)error.StatusCode);
        Assert.Equal(3, error.GrpcStatusCode);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public async Task Sign_in_refusals_carry_the_real_servers_codes()
    {
        var client = _backend.NewClient();
        // With create off, an unknown device gives not found, which is HTTP 404 and gRPC 5.
        var missing = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateDeviceAsync("device-never-seen", create: false));
        Assert.Equal((404, 5, "User account not found."), ((int)missing.StatusCode, missing.GrpcStatusCode, missing.Message));

        await client.AuthenticateCustomAsync("custom-taken-1", "TakenName");
        // The custom id is new, so the server tries to create an account and meets the name taken
        // above: HTTP 409 and gRPC 6, already exists.
        var taken = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateCustomAsync("custom-taken-2", "TakenName"));
        Assert.Equal((409, 6, "Username is already in use."), ((int)taken.StatusCode, taken.GrpcStatusCode, taken.Message));

        // The wrong key belongs to the client, so this needs a client of its own.
        var wrongKey = await Assert.ThrowsAsync<ApiResponseException>(() => _backend.NewClient("notthekey").AuthenticateDeviceAsync("device-abcdef-999"));
        Assert.Equal(401, (int)wrongKey.StatusCode);
    }

    [Fact]
    public async Task Custom_id_sign_in_honours_the_create_flag_and_user_name()
    {
        var client = _backend.NewClient();
        // The refused attempt must leave nothing behind; otherwise the next sign-in would find an
        // account and Created would be false.
        await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateCustomAsync("custom-one-1", create: false));
        var created = await client.AuthenticateCustomAsync("custom-one-1", "Custom_Player");
        var again = await client.AuthenticateCustomAsync("custom-one-1", create: false);
        Assert.True(created.Created);
        Assert.Equal(created.UserId, again.UserId);
        Assert.Equal("Custom_Player", again.Username);
    }
}
