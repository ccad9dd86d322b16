using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Backend;

/// <summary>
/// The device id in the preference file and the session tokens in the user-only secrets file. Tokens found in the
/// preference file (written there by older builds) are moved into the secrets file on first read.
/// </summary>
public sealed class DeviceSessionStore : IDeviceSessionStore
{
    public const string DEVICE_ID_KEY = "deviceId";
    public const string AUTH_TOKEN_KEY = "nakama.authToken";
    public const string REFRESH_TOKEN_KEY = "nakama.refreshToken";

    /// <summary>Stands in for the operating system's unique device id, which a desktop does not offer.</summary>
    public const string DEVICE_IDENTIFIER_KEY = "deviceUniqueIdentifier";

    private readonly PreferenceStore preferences;
    private readonly SecretStore secrets;

    public DeviceSessionStore(PreferenceStore preferences, SecretStore secrets)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.secrets = secrets ?? throw new ArgumentNullException(nameof(secrets));
        MoveTokensOutOfPreferences();
    }

    /// <summary>The host's preference store, and the secrets file in the same folder.</summary>
    public static DeviceSessionStore ForHost(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var preferences = host.TryGetService<PreferenceStore>(out var set) ? set : PlayerPreferences.Store;
        var folder = Path.GetDirectoryName(preferences.FilePath) ?? PreferenceStore.DefaultDirectory();
        return new DeviceSessionStore(preferences, new SecretStore(Path.Combine(folder, SecretStore.FileName)));
    }

    public string DeviceId
    {
        get
        {
            var stored = preferences.GetString(DEVICE_ID_KEY, string.Empty);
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

    public void ClearTokens()
    {
        secrets.DeleteKey(AUTH_TOKEN_KEY);
        secrets.DeleteKey(REFRESH_TOKEN_KEY);
        secrets.Save();
    }

    /// <summary>A random id made once per device and kept; the back end accepts 10 to 128 characters.</summary>
    private string DeviceIdentifier()
    {
        var identifier = preferences.GetString(DEVICE_IDENTIFIER_KEY, string.Empty);
        if (!string.IsNullOrWhiteSpace(identifier))
            return identifier;
        identifier = Guid.NewGuid().ToString("N");
        preferences.SetString(DEVICE_IDENTIFIER_KEY, identifier);
        preferences.Save();
        return identifier;
    }

    private void MoveTokensOutOfPreferences()
    {
        if (!preferences.HasKey(AUTH_TOKEN_KEY) && !preferences.HasKey(REFRESH_TOKEN_KEY))
            return;
        var auth = preferences.GetString(AUTH_TOKEN_KEY, string.Empty);
        var refresh = preferences.GetString(REFRESH_TOKEN_KEY, string.Empty);
        if (!string.IsNullOrWhiteSpace(auth) && !string.IsNullOrWhiteSpace(refresh))
            SaveTokens(auth, refresh);
        preferences.DeleteKey(AUTH_TOKEN_KEY);
        preferences.DeleteKey(REFRESH_TOKEN_KEY);
        preferences.Save();
    }
}
