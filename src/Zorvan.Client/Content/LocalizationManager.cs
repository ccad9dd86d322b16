using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>
/// Stand-in for the text service until the text tables land: every key shows as itself (as a key without a text
/// does), and a language change is announced to its listeners.
/// </summary>
public class LocalizationManager : Behaviour
{
    private event Action<SystemLanguage>? LanguageChanged;

    public SystemLanguage CurrentLanguage { get; private set; } = SystemLanguage.Thai;

    public void InitializeLocalLocalization() => PlatformLog.Info("LocalizationManager stand-in: built-in texts not loaded");

    public void InitializeRemoteLocalization() => PlatformLog.Info("LocalizationManager stand-in: downloadable texts not loaded");

    public string GetLocalization(string key, LocalizationKey type = LocalizationKey.Default) =>
        type == LocalizationKey.Description ? key + "_des" : key;

    public void SetSystemLanguage(SystemLanguage language)
    {
        CurrentLanguage = language;
        LanguageChanged?.Invoke(language);
    }

    public void AddEventOnLanguageChange(Action<SystemLanguage> handler) => LanguageChanged += handler;

    public void RemoveEventOnLanguageChange(Action<SystemLanguage> handler) => LanguageChanged -= handler;
}
