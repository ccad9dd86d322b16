/*
 * Checks where the device id and the session tokens are kept: in the secrets file, and not in the
 * preference file or in either file's backup once they are moved or cleared. The tests work on
 * real files in a new device folder and reopen the stores on the same paths to imitate a later
 * start. Creating a DeviceSessionStore is what triggers the move out of the preferences, so the
 * order of saving, creating and reading matters. The last tests cover host selection and the
 * developer's guest id field.
 */
using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Tests.Backend;

public sealed class DeviceSessionStoreTests
{
    /// <summary>Every file of the device folder but the secrets file and its backup, as text.</summary>
    private static string FilesOtherThanSecrets(string folder) =>
        string.Concat(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(path => !Path.GetFileName(path).StartsWith(SecretStore.FileName, StringComparison.Ordinal))
            .Select(File.ReadAllText));

    /// <summary>A preference file as an older build left it: saved twice, so its backup holds the same values, readable by all.</summary>
    private static string OlderBuildPreferences(string folder, params (string Key, string Value)[] entries)
    {
        var path = Path.Combine(folder, PreferenceStore.FileName);
        var older = new PreferenceStore(path);
        foreach (var (key, value) in entries)
            older.SetString(key, value);
        // A save keeps the previous content as the .bak file. This first one writes the entries,
        // and the second pushes them into the backup while the file itself still holds them too.
        older.Save();
        older.SetInt("LanguageKey", 1);
        older.Save();
        Assert.True(File.Exists(path + ".bak"));
        return path;
    }

    [Fact]
    public void Moving_the_secrets_out_of_an_older_preference_file_leaves_no_copy_of_them_and_keeps_the_guest_account()
    {
        var folder = TestGame.NewDeviceFolder();
        var preferencesPath = OlderBuildPreferences(folder,
            (DeviceSessionStore.DEVICE_IDENTIFIER_KEY, "older-device-identifier-0001"),
            (DeviceSessionStore.AUTH_TOKEN_KEY, "older-auth-token"),
            (DeviceSessionStore.REFRESH_TOKEN_KEY, "older-refresh-token"));

        // The constructor does the whole move; no separate migration call exists to forget.
        var store = new DeviceSessionStore(new PreferenceStore(preferencesPath), new SecretStore(Path.Combine(folder, SecretStore.FileName)));

        Assert.Equal("older-device-identifier-0001", store.DeviceId);
        Assert.Equal("older-auth-token", store.AuthToken);
        Assert.Equal("older-refresh-token", store.RefreshToken);
        // Read after the move and across subfolders, so a copy left in any other file of the
        // folder would be found.
        var elsewhere = FilesOtherThanSecrets(folder);
        foreach (var secret in new[] { "older-device-identifier-0001", "older-auth-token", "older-refresh-token" })
            Assert.DoesNotContain(secret, elsewhere, StringComparison.Ordinal);
        // The player's other settings stay where they were, backup included.
        Assert.Equal(1, new PreferenceStore(preferencesPath).GetInt("LanguageKey"));
        // LanguageKey was set after the first save, so the backup made by the second one did not
        // have it. Finding it here shows that the backup was rewritten from the newer content and
        // not simply deleted.
        Assert.Contains("LanguageKey", File.ReadAllText(preferencesPath + ".bak"), StringComparison.Ordinal);
        // The same device id on a later start, read from the secrets file alone.
        Assert.Equal("older-device-identifier-0001",
            new DeviceSessionStore(new PreferenceStore(preferencesPath), new SecretStore(Path.Combine(folder, SecretStore.FileName))).DeviceId);
    }

    [Fact]
    public void A_backup_an_earlier_build_left_holding_tokens_is_cleaned_when_the_file_itself_is_clean()
    {
        var folder = TestGame.NewDeviceFolder();
        var preferencesPath = OlderBuildPreferences(folder, (DeviceSessionStore.AUTH_TOKEN_KEY, "stale-auth-token"), (DeviceSessionStore.REFRESH_TOKEN_KEY, "stale-refresh-token"));
        // What a build that moved the tokens without cleaning the backup left: a clean file over a backup with tokens.
        var cleaned = new PreferenceStore(preferencesPath);
        cleaned.DeleteKey(DeviceSessionStore.AUTH_TOKEN_KEY);
        cleaned.DeleteKey(DeviceSessionStore.REFRESH_TOKEN_KEY);
        // This save pushes the previous content, tokens included, into the backup, which gives a
        // clean file over a backup that is not.
        cleaned.Save();
        // Confirms the starting state; without tokens in the backup the final check would pass
        // without proving anything.
        Assert.Contains("stale-auth-token", File.ReadAllText(preferencesPath + ".bak"), StringComparison.Ordinal);

        // The instance is not needed, as creating it does the cleaning. It has to look at the
        // backup even though the preference file gives no sign of tokens.
        _ = new DeviceSessionStore(new PreferenceStore(preferencesPath), new SecretStore(Path.Combine(folder, SecretStore.FileName)));

        // Both tokens start with "stale-", so one search covers the two.
        Assert.DoesNotContain("stale-", FilesOtherThanSecrets(folder), StringComparison.Ordinal);
    }

    [Fact]
    public void Signing_out_leaves_no_token_in_the_secrets_file_or_its_backup()
    {
        var folder = TestGame.NewDeviceFolder();
        var store = new DeviceSessionStore(new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName)), new SecretStore(Path.Combine(folder, SecretStore.FileName)));
        // Read before the tokens are saved, to compare with the id after the sign-out.
        var deviceId = store.DeviceId;
        store.SaveTokens("first-auth-token", "first-refresh-token");
        // After two saves the second pair is in the file and the first pair in its backup, so
        // clearing has to deal with both.
        store.SaveTokens("second-auth-token", "second-refresh-token");
        Assert.Contains("first-auth-token", File.ReadAllText(Path.Combine(folder, SecretStore.FileName + ".bak")), StringComparison.Ordinal);

        store.ClearTokens();

        // Unlike the helper above, this includes the secrets file and its backup. Searching for
        // the common endings catches the first and the second pair alike.
        var everything = string.Concat(Directory.EnumerateFiles(folder).Select(File.ReadAllText));
        Assert.DoesNotContain("auth-token", everything, StringComparison.Ordinal);
        Assert.DoesNotContain("refresh-token", everything, StringComparison.Ordinal);
        Assert.Null(store.AuthToken);
        // The guest account's device id survives a sign-out, in the user-only file.
        Assert.Equal(deviceId, store.DeviceId);
        Assert.Contains(deviceId, File.ReadAllText(Path.Combine(folder, SecretStore.FileName)), StringComparison.Ordinal);
        // The backup needs the same owner-only access as the file, because it holds the device id
        // too. Windows is left out since .NET does not support Unix file modes there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SecretStore.FileName + ".bak")));
    }

    [Fact]
    public void Tokens_left_in_the_preference_file_move_to_the_secrets_file()
    {
        var folder = TestGame.NewDeviceFolder();
        var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        preferences.SetString(DeviceSessionStore.AUTH_TOKEN_KEY, "auth-token");
        preferences.SetString(DeviceSessionStore.REFRESH_TOKEN_KEY, "refresh-token");
        preferences.Save();

        // A new PreferenceStore on the same path reads the tokens from disk, as a start of the
        // game would, instead of sharing the instance that set them.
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
        // The secret store is shared by the stores below while the preferences are reopened, so
        // the id can persist only if it was written somewhere.
        var generated = new DeviceSessionStore(new PreferenceStore(preferencesPath), secrets).DeviceId;

        Assert.InRange(generated.Length, 10, 128);
        Assert.Equal(generated, new DeviceSessionStore(new PreferenceStore(preferencesPath), secrets).DeviceId);
        var preferences = new PreferenceStore(preferencesPath);
        // The generated id is not put under this preference key, which leaves the key free for an
        // id chosen by hand.
        Assert.False(preferences.HasKey(DeviceSessionStore.DEVICE_ID_KEY));
        preferences.SetString(DeviceSessionStore.DEVICE_ID_KEY, "my-own-device-id");
        // An id under the preference key wins over the generated one already in the secrets. It
        // was not saved to disk, so the same preferences instance has to be passed on.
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
        // A cast to an enum accepts any integer, so SelectEndpoint has to reject undefined values
        // itself. 4 and -1 test both sides of the valid values.
        var failure = Assert.Throws<ArgumentException>(() => NakamaConfig.SelectEndpoint((NakamaConfig.Host)value, new NakamaSettings()));
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message when it is given one.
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

        // Blank input is ignored, so leaving the field empty keeps the current device id instead
        // of replacing it with spaces.
        tool.OnEndEdit("   ");
        Assert.Equal("device-id-0001", backend.AuthData.DeviceId);
        tool.OnEndEdit("second-guest-device");
        Assert.Equal("second-guest-device", backend.AuthData.DeviceId);
    }
}
