/*
 * Shows the quality level and frame-rate cap and passes each choice to the GraphicQualityChoices
 * on the Game object, where it waits for Save. Initialize attaches the listeners, selects the
 * stored values without raising them as new choices, and subscribes to language changes; OnDestroy
 * ends that subscription. The quality level is stored as the option's position, the frame rate as
 * the number itself.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The graphics section: quality level and frame-rate cap, pending in <see cref="GraphicQualityChoices"/> until Save.</summary>
public class GraphicSetting : Behaviour
{
    /// <summary>
    /// The order matters: a key's position is both the dropdown index it labels and the quality
    /// level that Save applies.
    /// </summary>
    public static readonly IReadOnlyList<string> QualityKeys = ["verylow", "low", "medium", "high", "veryhigh", "ultra"];
    public static readonly IReadOnlyList<string> FrameRates = ["30", "60", "120"];

    private Action<SystemLanguage>? languageHandler;

    public Dropdown? GraphicDropdown { get; set; }

    public Dropdown? FpsDropdown { get; set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    /// <summary>The application object, which keeps the graphics choices of the open popup.</summary>
    [Service]
    public GameManager Game { get; set; } = null!;

    public void Initialize()
    {
        GraphicDropdown?.OnValueChanged.AddListener(OnGraphicDropdownChanged);
        FpsDropdown?.OnValueChanged.AddListener(index =>
        {
            // The option's text is the value, so an index out of range or a label that is not a
            // whole number records nothing.
            if (FpsDropdown.Options.ElementAtOrDefault(index) is { } option
                && int.TryParse(option.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps))
            {
                OnFPSDropdownChanged(fps);
            }
        });
        GraphicDropdown?.SetValueWithoutNotify(PlayerPreferences.GetInt(GraphicQualityManager.KEY_GRAPHIC, 0));
        if (FpsDropdown is not null)
        {
            var stored = PlayerPreferences.GetInt(GraphicQualityManager.KEY_FPS, GraphicQualityManager.DefaultFps).ToString(CultureInfo.InvariantCulture);
            // The cap is matched by text, so a stored 60 selects the option labelled 60. A value
            // with no such option leaves the selection as it was.
            var at = FpsDropdown.Options.ToList().FindIndex(option => option.Text == stored);
            if (at >= 0)
            {
                FpsDropdown.SetValueWithoutNotify(at);
            }
        }

        UpdateDropdownText(LocalizationManager.CurrentLanguage);
        languageHandler = UpdateDropdownText;
        LocalizationManager.AddEventOnLanguageChange(languageHandler);
    }

    public void Save() => GraphicQualityChoices.Of(Game).Save();

    public void OnGraphicDropdownChanged(int index) => GraphicQualityChoices.Of(Game).GraphicChange(index);

    public void OnFPSDropdownChanged(int fps) => GraphicQualityChoices.Of(Game).FPSChange(fps);

    /// <summary>Relabels the quality options in the current texts, keeping the selection.</summary>
    public void UpdateDropdownText(SystemLanguage language)
    {
        // The labels come from the LocalizationManager; the parameter only fits the method to the
        // handler's type.
        _ = language;
        if (GraphicDropdown is null)
        {
            return;
        }

        var selected = GraphicDropdown.Value;
        // ToList builds the labels before ClearOptions runs; a lazy query would read the options
        // only after that. Options past the six keys keep their text.
        var texts = GraphicDropdown.Options.Select((option, i) => i < QualityKeys.Count ? LocalizationManager.GetLocalization(QualityKeys[i]) : option.Text).ToList();
        GraphicDropdown.ClearOptions();
        GraphicDropdown.AddOptions(texts);
        GraphicDropdown.SetValueWithoutNotify(selected);
        GraphicDropdown.RefreshShownValue();
    }

    protected override void OnDestroy()
    {
        if (languageHandler is not null)
        {
            LocalizationManager?.RemoveEventOnLanguageChange(languageHandler);
        }
    }
}
