/*
 * Gives the key-value file public typed accessors and a default location in the user's config
 * folder. The base constructor loads the file at once; setters then change memory only, until Save
 * writes it.
 */
using System.Text.Json.Nodes;

namespace Zorvan.Engine.Preferences;

/// <summary>The player's settings on this device: ints, floats and strings by key.</summary>
public sealed class PreferenceStore(string filePath) : KeyValueFile(filePath, unixMode: null)
{
    public const string FileName = "preferences.json";

    /// <summary>$XDG_CONFIG_HOME/<paramref name="productFolder"/>, or ~/.config/<paramref name="productFolder"/>.</summary>
    public static string DefaultDirectory(string productFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(productFolder);
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative path would depend on the working directory, so it is ignored just like an
        // unset variable.
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
        {
            configHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(configHome, productFolder);
    }

    /// <summary>The settings folder of the current host's product.</summary>
    /// <exception cref="InvalidOperationException">The host's options name no product folder.</exception>
    public static string DefaultDirectory() => DefaultDirectory(EngineOptions.Current.ProductFolder
        ?? throw new InvalidOperationException("The engine host's options name no product folder for the settings."));

    /// <summary>
    /// Each call loads a separate store, and unsaved changes in one are not seen by another.
    /// </summary>
    public static PreferenceStore OpenDefault() => new(Path.Combine(DefaultDirectory(), FileName));

    /// <summary>
    /// A stored number that is not a whole int, such as 1.5, gives the default; a float saved as 2
    /// reads back as 2.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => GetIntValue(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => GetFloatValue(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => GetStringValue(key, defaultValue);

    public void SetInt(string key, int value) => SetValue(key, JsonValue.Create(value));

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity, so these are refused before the stored value is touched.
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored.");
        }
        SetValue(key, JsonValue.Create(value));
    }

    /// <summary>
    /// Null throws before anything is stored; removing a key is DeleteKey's job.
    /// </summary>
    public void SetString(string key, string value) =>
        SetValue(key, JsonValue.Create(value ?? throw new ArgumentNullException(nameof(value))));
}
