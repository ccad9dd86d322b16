using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The language section: a choice changes nothing until Save switches every text at once.</summary>
public class LanguageSetting : Behaviour
{
    private Action<SystemLanguage>? languageHandler;

    public Dropdown? LanguageDropdown { get; set; }

    public SystemLanguage Language { get; private set; }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object.");

    public void Initialize()
    {
        var game = Game;
        SetValueDropdown();
        LanguageDropdown?.OnValueChanged.RemoveAllListeners();
        LanguageDropdown?.OnValueChanged.AddListener(SetLanguage);
        UpdateDropdownText(game.LocalizationManager.CurrentLanguage);
        languageHandler = UpdateDropdownText;
        game.LocalizationManager.AddEventOnLanguageChange(languageHandler);
    }

    public void SetValueDropdown() => LanguageDropdown?.SetValueWithoutNotify((int)Game.LocalizationManager.CurrentLanguage);

    /// <summary>Only refreshes the shown caption; the language waits for Save.</summary>
    public void SetLanguage(int index)
    {
        _ = index;
        LanguageDropdown?.RefreshShownValue();
    }

    public void Save()
    {
        Language = (SystemLanguage)(LanguageDropdown?.Value ?? (int)Game.LocalizationManager.CurrentLanguage);
        Game.LocalizationManager.SetSystemLanguage(Language);
    }

    public void UpdateDropdownText(SystemLanguage language)
    {
        _ = language;
        if (LanguageDropdown is null)
        {
            return;
        }

        var selected = LanguageDropdown.Value;
        LanguageDropdown.ClearOptions();
        LanguageDropdown.AddOptions([Game.LocalizationManager.GetLocalization("thai"), Game.LocalizationManager.GetLocalization("english")]);
        LanguageDropdown.SetValueWithoutNotify(selected);
        LanguageDropdown.RefreshShownValue();
    }

    protected override void OnDestroy()
    {
        if (languageHandler is not null)
        {
            GameManager.Instance?.LocalizationManager.RemoveEventOnLanguageChange(languageHandler);
        }
    }
}
