/*
 * Shows the language list and hands the choice to the LocalizationManager when Save runs.
 * Initialize selects the current language, attaches the listener and subscribes UpdateDropdownText
 * to language changes; OnDestroy ends that subscription. An option's position is cast straight to
 * SystemLanguage, so the list order and the enum's numbers must agree.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The language section: a choice changes nothing until Save switches every text at once.</summary>
public class LanguageSetting : Behaviour
{
    private Action<SystemLanguage>? languageHandler;

    public Dropdown? LanguageDropdown { get; set; }

    /// <summary>
    /// Set only by Save; until then it is the enum's zero value, not the current language.
    /// </summary>
    public SystemLanguage Language { get; private set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    public void Initialize()
    {
        SetValueDropdown();
        // Drops listeners added earlier, so SetLanguage is not attached twice.
        LanguageDropdown?.OnValueChanged.RemoveAllListeners();
        LanguageDropdown?.OnValueChanged.AddListener(SetLanguage);
        UpdateDropdownText(LocalizationManager.CurrentLanguage);
        languageHandler = UpdateDropdownText;
        LocalizationManager.AddEventOnLanguageChange(languageHandler);
    }

    public void SetValueDropdown() => LanguageDropdown?.SetValueWithoutNotify((int)LocalizationManager.CurrentLanguage);

    /// <summary>Only refreshes the shown caption; the language waits for Save.</summary>
    public void SetLanguage(int index)
    {
        _ = index;
        LanguageDropdown?.RefreshShownValue();
    }

    public void Save()
    {
        // Without a dropdown the current language is simply set again.
        Language = (SystemLanguage)(LanguageDropdown?.Value ?? (int)LocalizationManager.CurrentLanguage);
        LocalizationManager.SetSystemLanguage(Language);
    }

    public void UpdateDropdownText(SystemLanguage language)
    {
        _ = language;
        if (LanguageDropdown is null)
        {
            return;
        }

        // Read before ClearOptions, so a choice not yet saved survives the relabelling.
        var selected = LanguageDropdown.Value;
        LanguageDropdown.ClearOptions();
        LanguageDropdown.AddOptions([LocalizationManager.GetLocalization("thai"), LocalizationManager.GetLocalization("english")]);
        LanguageDropdown.SetValueWithoutNotify(selected);
        LanguageDropdown.RefreshShownValue();
    }

    protected override void OnDestroy()
    {
        if (languageHandler is not null)
        {
            LocalizationManager?.RemoveEventOnLanguageChange(languageHandler);
        }
    }
}
