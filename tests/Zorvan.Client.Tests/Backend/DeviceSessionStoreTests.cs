using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Tests.Backend;

public sealed class DeviceSessionStoreTests
{
    [Fact]
    public void Tokens_left_in_the_preference_file_move_to_the_secrets_file()
    {
        var folder = TestGame.NewDeviceFolder();
        var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        preferences.SetString(DeviceSessionStore.AUTH_TOKEN_KEY, "auth-token");
        preferences.SetString(DeviceSessionStore.REFRESH_TOKEN_KEY, "refresh-token");
        preferences.Save();

        var store = new DeviceSessionStore(new PreferenceStore(preferences.FilePath), new SecretStore(Path.Combine(folder, SecretStore.FileName)));

        Assert.Equal("auth-token", store.AuthToken);
        Assert.Equal("refresh-token", store.RefreshToken);
        Assert.DoesNotContain("auth-token", File.ReadAllText(preferences.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_device_id_is_the_stored_one_or_a_generated_one_that_stays()
    {
        var folder = TestGame.NewDeviceFolder();
        var preferencesPath = Path.Combine(folder, PreferenceStore.FileName);
        var secrets = new SecretStore(Path.Combine(folder, SecretStore.FileName));
        var generated = new DeviceSessionStore(new PreferenceStore(preferencesPath), secrets).DeviceId;

        Assert.InRange(generated.Length, 10, 128);
        Assert.Equal(generated, new DeviceSessionStore(new PreferenceStore(preferencesPath), secrets).DeviceId);
        var preferences = new PreferenceStore(preferencesPath);
        Assert.False(preferences.HasKey(DeviceSessionStore.DEVICE_ID_KEY));
        preferences.SetString(DeviceSessionStore.DEVICE_ID_KEY, "my-own-device-id");
        Assert.Equal("my-own-device-id", new DeviceSessionStore(preferences, secrets).DeviceId);
    }

    [Theory]
    [InlineData(NakamaConfig.Host.Prod, "prod.example.test")]
    [InlineData(NakamaConfig.Host.Local, "127.0.0.1")]
    public void Hosts_come_from_the_settings(NakamaConfig.Host host, string expected)
    {
        var settings = NakamaSettings.FromEnvironment(key => key == "ZORVAN_BACKEND_PROD_HOST" ? "prod.example.test" : null);
        Assert.Equal(expected, NakamaConfig.SelectEndpoint(host, settings).Host);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void An_environment_outside_the_four_is_an_argument_error(int value)
    {
        var failure = Assert.Throws<ArgumentException>(() => NakamaConfig.SelectEndpoint((NakamaConfig.Host)value, new NakamaSettings()));
        Assert.StartsWith($"NakamaConfig.SelectHost invalid host {value}", failure.Message);
    }

    [Fact]
    public void A_guest_id_typed_in_the_developer_field_replaces_the_device_id_in_memory_only()
    {
        using var host = new EngineHost();
        var backend = new GameObject(host, "Backend", typeof(NakamaService)).GetComponent<NakamaService>()!;
        backend.AuthData.DeviceId = "device-id-0001";
        var tool = new GameObject(host, "Guest", typeof(CustomGuestAuth)).GetComponent<CustomGuestAuth>()!;
        tool.Backend = backend;

        tool.OnEndEdit("   ");
        Assert.Equal("device-id-0001", backend.AuthData.DeviceId);
        tool.OnEndEdit("second-guest-device");
        Assert.Equal("second-guest-device", backend.AuthData.DeviceId);
    }
}
