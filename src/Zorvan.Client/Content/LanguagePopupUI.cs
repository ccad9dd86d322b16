using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>The first-run popup: a button per language sets the language, closes the popup and runs the choice callback.</summary>
public class LanguagePopupUI : Behaviour
{
    private Action? onSelect;

    public Button? ThaiButton { get; set; }

    public Button? EnglishButton { get; set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    public void Initialize(Action onSelect)
    {
        this.onSelect = onSelect;
        ThaiButton?.OnClick.AddListener(ChangeThaiLanguage);
        EnglishButton?.OnClick.AddListener(ChangeEngLanguage);
    }

    public void ChangeThaiLanguage() => Dispatch(SystemLanguage.Thai);

    public void ChangeEngLanguage() => Dispatch(SystemLanguage.English);

    /// <summary>The popup is released only after a change that worked, so a failed one can be tried again.</summary>
    public void ChangeLanguage(SystemLanguage language)
    {
        var localization = LocalizationManager ?? throw new InvalidOperationException("No text service to change.");
        localization.SetSystemLanguage(language);
        AddressableManager.ReleaseObject(GameObject);
        onSelect?.Invoke();
    }

    /// <summary>The choice as a button makes it.</summary>
    public void Choose(SystemLanguage language) => Dispatch(language);

    private void Dispatch(SystemLanguage language)
    {
        try
        {
            ChangeLanguage(language);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The language could not be changed");
        }
    }
}
