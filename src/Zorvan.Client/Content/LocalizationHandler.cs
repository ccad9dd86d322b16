using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>A label that shows the text of one key and follows language changes while it is enabled.</summary>
public class LocalizationHandler : Behaviour
{
    public enum Type
    {
        Normal = 0,
        InputField = 1,
    }

    private Action<SystemLanguage>? subscription;

    public Type TextType { get; set; }

    public string Key { get; set; } = string.Empty;

    public Text? TextMesh { get; set; }

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

    /// <summary>Shows the text of <paramref name="key"/> on <paramref name="text"/> from now on, through the label's own handler.</summary>
    public static void Show(Text text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        var handler = text.GetComponent<LocalizationHandler>() ?? text.AddComponent<LocalizationHandler>();
        handler.Key = key;
        handler.TextMesh = text;
        handler.SetlocalizationText(handler.LocalizationManager?.CurrentLanguage ?? SystemLanguage.Thai);
    }

    public void SetlocalizationText(SystemLanguage language)
    {
        _ = language;
        if (TextMesh is null || LocalizationManager is not { } localization)
        {
            return;
        }
        var text = localization.GetLocalization(Key);
        switch (TextType)
        {
            case Type.Normal:
                TextMesh.Value = text;
                break;
            case Type.InputField:
                TextMesh.Value = text + " :";
                break;
        }
    }

    protected override void OnEnable()
    {
        subscription ??= SetlocalizationText;
        if (LocalizationManager is not { } localization)
        {
            return;
        }
        localization.AddEventOnLanguageChange(subscription);
        // The language may have changed while this label was switched off (a hidden tab): it catches up now.
        if (TextMesh is not null)
        {
            SetlocalizationText(localization.CurrentLanguage);
        }
    }

    protected override void OnDisable()
    {
        if (subscription is not null)
        {
            LocalizationManager?.RemoveEventOnLanguageChange(subscription);
        }
    }

    protected override void Start()
    {
        TextMesh ??= GameObject.GetComponent<Text>();
        SetlocalizationText(LocalizationManager?.CurrentLanguage ?? SystemLanguage.Thai);
    }
}
