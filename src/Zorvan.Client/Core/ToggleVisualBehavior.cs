/*
 * Ties a toggle to one action and to the colour of a text. Initialize stores the action,
 * subscribes OnSelect to the toggle and then forces the off state; from there each change of the
 * toggle reaches OnSelect, which runs the action only when switched on. Toggle must be assigned
 * before Initialize or the Force methods, which throw without it.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>A localized toggle of a list that runs an action when selected and colours its text by its state.</summary>
public class ToggleVisualBehavior : Behaviour
{
    private Action? onToggleSelect;

    public Toggle? Toggle { get; set; }

    public UiText? Text { get; set; }

    public Color SelectColor { get; set; } = Color.White;

    public Color DeselectColor { get; set; } = Color.Gray;

    public string Id { get; private set; } = string.Empty;

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

    public void Initialize(string id, Action onToggleSelect, ToggleGroup? group)
    {
        Id = id;
        if (Text is not null)
        {
            // Without a localization manager, or when it returns null, the raw id is shown.
            Text.Value = LocalizationManager?.GetLocalization(id) ?? id;
        }

        this.onToggleSelect = onToggleSelect ?? throw new ArgumentNullException(nameof(onToggleSelect));
        var toggle = RequiredToggle();
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(OnSelect);
        // Comes after the subscription, so that switching off a toggle that starts on also reaches
        // OnSelect and colours the text.
        ForceDeselect();
    }

    public void ForceSelect() => RequiredToggle().IsOn = true;

    /// <summary>Switches off with notification, so the text takes the deselected colour.</summary>
    public void ForceDeselect()
    {
        var toggle = RequiredToggle();
        if (!toggle.IsOn)
        {
            // The value would not change here, so OnSelect is called directly to apply the colour
            // without depending on a change event.
            OnSelect(false);
            return;
        }

        toggle.IsOn = false;
    }

    /// <summary>
    /// Initialize adds a listener on each call, so reusing an item without this would run OnSelect
    /// twice per change. It also drops listeners added by other code.
    /// </summary>
    public void Reset() => Toggle?.OnValueChanged.RemoveAllListeners();

    public void OnSelect(bool value)
    {
        if (value)
        {
            onToggleSelect?.Invoke();
        }

        if (Text is not null)
        {
            Text.Color = value ? SelectColor : DeselectColor;
        }
    }

    private Toggle RequiredToggle() => Toggle ?? throw new InvalidOperationException("The list item has no toggle.");
}
