using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Content;

/// <summary>
/// Turns text keys into the current language's texts. Thai is the default; the chosen language is stored on the
/// device. A key without a text shows as itself.
/// </summary>
public class LocalizationManager : Behaviour
{
    public const string LanguageKey = "LanguageKey";
    public const string DescriptionFormat = "{0}_des";

    private readonly List<Action<SystemLanguage>> onLanguageChange = [];
    private SystemLanguage currentLanguage = SystemLanguage.Thai;

    public LocalizationManager() => DataContainer = new LocalizationDataContainer(() => currentLanguage);

    public LocalizationDataContainer DataContainer { get; }

    public SystemLanguage CurrentLanguage => currentLanguage;

    public SystemLanguage GetCurrentLanguage() => currentLanguage;

    /// <summary>Fills the table from the built-in texts; ends once they are read (off the main thread).</summary>
    public Task InitializeLocalLocalization()
    {
        currentLanguage = StoredLanguage();
        return DataContainer.InitializeLocalLocalization();
    }

    /// <summary>Adds the downloadable texts; ends once they are read (off the main thread).</summary>
    public Task InitializeRemoteLocalization()
    {
        currentLanguage = StoredLanguage();
        return DataContainer.InitializeRemoteLocalization();
    }

    /// <summary>
    /// Replaces the table with the new language's texts (the previous language's texts do not linger), tells the
    /// listeners while <see cref="CurrentLanguage"/> is still the previous one, then stores the choice.
    /// A table that cannot be read leaves the language, the table and the stored choice as they were; a listener
    /// that fails is logged and the others still run, so the switch always completes.
    /// </summary>
    public void SetSystemLanguage(SystemLanguage newLanguage)
    {
        if (!Enum.IsDefined(newLanguage))
        {
            throw new ArgumentOutOfRangeException(nameof(newLanguage), newLanguage, "Not a language of the game.");
        }
        DataContainer.SwitchTo(newLanguage);
        foreach (var listener in onLanguageChange.ToArray())
        {
            try
            {
                listener(newLanguage);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A language-change listener failed");
            }
        }
        currentLanguage = newLanguage;
        PlayerPreferences.SetInt(LanguageKey, (int)newLanguage);
        PlayerPreferences.Save();
    }

    public string GetLocalization(string key, LocalizationKey type = LocalizationKey.Default)
    {
        ArgumentNullException.ThrowIfNull(key);
        switch (type)
        {
            case LocalizationKey.Default:
                return DataContainer.GetLocalization(key) ?? key;
            case LocalizationKey.Description:
                var descriptionKey = string.Format(System.Globalization.CultureInfo.InvariantCulture, DescriptionFormat, key);
                return DataContainer.GetLocalization(descriptionKey) ?? descriptionKey;
            default:
                return key;
        }
    }

    /// <summary>Adding the same callback twice registers it twice; removing drops one registration.</summary>
    public void AddEventOnLanguageChange(Action<SystemLanguage> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onLanguageChange.Add(callback);
    }

    public void RemoveEventOnLanguageChange(Action<SystemLanguage> callback)
    {
        var index = onLanguageChange.LastIndexOf(callback);
        if (index >= 0)
        {
            onLanguageChange.RemoveAt(index);
        }
    }

    private static SystemLanguage StoredLanguage()
    {
        var stored = (SystemLanguage)PlayerPreferences.GetInt(LanguageKey, (int)SystemLanguage.Thai);
        return Enum.IsDefined(stored) ? stored : SystemLanguage.Thai;
    }
}
