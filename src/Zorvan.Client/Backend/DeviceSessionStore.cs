using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Backend;

/// <summary>
/// The device id and the session tokens, in the user-only secrets file: the device id alone signs in to a guest
/// account, so it is as secret as a token. Values found in the preference file (written there by older builds) are
/// moved into the secrets file when the store opens, and no copy of them stays behind in the preference file or its
/// backup. Signing out leaves no token in the secrets file's backup either.
/// </summary>
public sealed class DeviceSessionStore : IDeviceSessionStore
{
    public const string DEVICE_ID_KEY = "deviceId";
    public const string AUTH_TOKEN_KEY = "nakama.authToken";
    public const string REFRESH_TOKEN_KEY = "nakama.refreshToken";

    /// <summary>Stands in for the operating system's unique device id, which a desktop does not offer.</summary>
    public const string DEVICE_IDENTIFIER_KEY = "deviceUniqueIdentifier";

    private static readonly string[] MovedKeys = [DEVICE_ID_KEY, DEVICE_IDENTIFIER_KEY, AUTH_TOKEN_KEY, REFRESH_TOKEN_KEY];

    private readonly PreferenceStore preferences;
    private readonly SecretStore secrets;

    public DeviceSessionStore(PreferenceStore preferences, SecretStore secrets)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.secrets = secrets ?? throw new ArgumentNullException(nameof(secrets));
        MoveSecretsOutOfPreferences();
    }

    /// <summary>The host's preference store, and the secrets file in the same folder.</summary>
    public static DeviceSessionStore ForHost(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var preferences = host.TryGetService<PreferenceStore>(out var set) ? set : PlayerPreferences.Store;
        var folder = Path.GetDirectoryName(preferences.FilePath) ?? PreferenceStore.DefaultDirectory(ClientEngineOptions.ProductFolder);
        return new DeviceSessionStore(preferences, new SecretStore(Path.Combine(folder, SecretStore.FileName)));
    }

    public string DeviceId
    {
        get
        {
            var stored = secrets.Get(DEVICE_ID_KEY);
            return string.IsNullOrWhiteSpace(stored) ? DeviceIdentifier() : stored;
        }
    }

    public string? AuthToken => secrets.Get(AUTH_TOKEN_KEY);

    public string? RefreshToken => secrets.Get(REFRESH_TOKEN_KEY);

    public void SaveTokens(string authToken, string refreshToken)
    {
        secrets.Set(AUTH_TOKEN_KEY, authToken);
        secrets.Set(REFRESH_TOKEN_KEY, refreshToken);
        secrets.Save();
    }

    public void ClearTokens() => secrets.Forget(AUTH_TOKEN_KEY, REFRESH_TOKEN_KEY);

    /// <summary>A random id made once per device and kept; the back end accepts 10 to 128 characters.</summary>
    private string DeviceIdentifier()
    {
        var identifier = secrets.Get(DEVICE_IDENTIFIER_KEY);
        if (!string.IsNullOrWhiteSpace(identifier))
            return identifier;
        identifier = Guid.NewGuid().ToString("N");
        secrets.Set(DEVICE_IDENTIFIER_KEY, identifier);
        secrets.Save();
        return identifier;
    }

    /// <summary>
    /// Copies what the preference file holds into the secrets file and saves it before anything is removed, so a
    /// failed save loses no guest account. A value the secrets file already has wins: it is the one this build has
    /// been signing in with.
    /// </summary>
    private void MoveSecretsOutOfPreferences()
    {
        var moved = false;
        foreach (var key in new[] { DEVICE_ID_KEY, DEVICE_IDENTIFIER_KEY })
        {
            var value = preferences.GetString(key, string.Empty);
            if (string.IsNullOrWhiteSpace(value))
                continue;
            var kept = secrets.Get(key);
            if (string.IsNullOrWhiteSpace(kept))
            {
                secrets.Set(key, value);
                moved = true;
            }
            else if (kept != value)
                Log.Warning($"The preference file held another '{key}' than the secrets file; the secrets file's is kept.");
        }
        // The tokens move as a pair, and only where the secrets file has no session of its own.
        var auth = preferences.GetString(AUTH_TOKEN_KEY, string.Empty);
        var refresh = preferences.GetString(REFRESH_TOKEN_KEY, string.Empty);
        if (!string.IsNullOrWhiteSpace(auth) && !string.IsNullOrWhiteSpace(refresh) && string.IsNullOrWhiteSpace(secrets.Get(AUTH_TOKEN_KEY)))
        {
            secrets.Set(AUTH_TOKEN_KEY, auth);
            secrets.Set(REFRESH_TOKEN_KEY, refresh);
            moved = true;
        }
        if (moved)
            secrets.Save();
        // Also when the file itself is clean: an earlier build may have left them in its backup.
        preferences.Forget(MovedKeys);
    }
}
