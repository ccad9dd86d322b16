using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client;

/// <summary>
/// Stand-in for the first-run language popup until the text service lands: a button per language sets the
/// language, runs the choice callback and closes the popup.
/// </summary>
public class LanguagePopupUI : Behaviour
{
    private Action? onSelect;

    public Button? ThaiButton { get; set; }

    public Button? EnglishButton { get; set; }

    public void Initialize(Action onSelect)
    {
        this.onSelect = onSelect;
        ThaiButton?.OnClickAnimation(() => Choose(SystemLanguage.Thai));
        EnglishButton?.OnClickAnimation(() => Choose(SystemLanguage.English));
    }

    public void Choose(SystemLanguage language)
    {
        GameManager.Instance?.LocalizationManager.SetSystemLanguage(language);
        onSelect?.Invoke();
        Destroy(GameObject);
    }
}
