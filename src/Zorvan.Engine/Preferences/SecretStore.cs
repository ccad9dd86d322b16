using System.Text.Json.Nodes;

namespace Zorvan.Engine.Preferences;

/// <summary>
/// Secrets such as session tokens, in a file only the user can read or write (mode 600). Values are never logged.
/// </summary>
public sealed class SecretStore(string filePath) : KeyValueFile(filePath, UnixFileMode.UserRead | UnixFileMode.UserWrite)
{
    public const string FileName = "secrets.json";

    public static SecretStore OpenDefault() => new(Path.Combine(PreferenceStore.DefaultDirectory(), FileName));

    public string? Get(string key)
    {
        var value = GetStringValue(key, string.Empty);
        return HasKey(key) ? value : null;
    }

    public void Set(string key, string value) =>
        SetValue(key, JsonValue.Create(value ?? throw new ArgumentNullException(nameof(value))));
}
