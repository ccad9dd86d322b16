namespace Zorvan.Engine.Preferences;

/// <summary>
/// The current host's preference store, for code that reads settings the way engines offer them. The store is the
/// one set with <see cref="Use"/>, or the default file in the user's config folder; it is saved when the host quits.
/// </summary>
public static class PlayerPreferences
{
    public static PreferenceStore Store => EngineHost.Current.GetOrAddService(static host => Attach(host, PreferenceStore.OpenDefault()));

    /// <summary>Makes <paramref name="store"/> the store of <paramref name="host"/> (tests give a file of their own).</summary>
    public static void Use(EngineHost host, PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(store);
        host.SetService(Attach(host, store));
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    private static PreferenceStore Attach(EngineHost host, PreferenceStore store)
    {
        host.Quitting += () =>
        {
            try
            {
                store.Save();
            }
            catch (IOException exception)
            {
                Log.Exception(exception, "Preferences could not be saved at quit");
            }
        };
        return store;
    }
}
