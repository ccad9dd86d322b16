using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>One tab of a <see cref="TabGroup"/>: a localized bold label on a toggle; the selected tab is drawn on top.</summary>
public class Tab : Behaviour
{
    public const int SelectedSortingOrder = 3;
    public const int OtherSortingOrder = 2;

    private Action? onToggle;
    private bool lastState = true;
    private Action<SystemLanguage>? relabel;

    public Image? TabBg { get; set; }

    public Canvas? Canvas { get; set; }

    public UiText? TabText { get; set; }

    public Toggle? Toggle { get; set; }

    /// <summary>Stored lower-cased; it is also the label's text key.</summary>
    public string TabName { get; private set; } = string.Empty;

    public void SetData(string text, ToggleGroup? group, Action? action)
    {
        TabName = text.ToLowerInvariant();
        SetTabText(SystemLanguage.Thai);
        if (relabel is null && Texts() is { } texts)
        {
            relabel = SetTabText;
            texts.AddEventOnLanguageChange(relabel);
        }

        Log.Info(TabName);
        if (Toggle is not null)
        {
            Toggle.Group = group;
        }

        onToggle = action;
    }

    public void SetTabText(SystemLanguage language)
    {
        if (TabText is not null)
        {
            TabText.Value = "<b>" + (Texts()?.GetLocalization(TabName) ?? TabName) + "</b>";
        }
    }

    public void ResetTab()
    {
        if (TabText is not null)
        {
            TabText.Value = string.Empty;
        }

        if (Toggle is not null)
        {
            Toggle.Group = null;
            Toggle.SetIsOnWithoutNotify(false);
        }

        onToggle = null;
        SetToggleState(false);
    }

    public void ForceToggle(bool isOn)
    {
        Toggle?.SetIsOnWithoutNotify(isOn);
        SetToggleState(isOn);
    }

    public void ForceToggleWithNotify(bool isOn)
    {
        if (Toggle is not null)
        {
            Toggle.IsOn = isOn;
        }
    }

    /// <summary>Runs the tab's action once per switch-on; switching an already selected tab on again does nothing.</summary>
    public void SetToggleState(bool isOn)
    {
        if (isOn == lastState)
        {
            return;
        }

        lastState = isOn;
        if (TabText is not null)
        {
            TabText.Color = isOn ? ColorUtil.onTabTextColor : ColorUtil.offTabTextColor;
        }

        if (isOn)
        {
            onToggle?.Invoke();
        }
    }

    public void SetTabColor(TabSelectType type)
    {
        if (Canvas is not null)
        {
            Canvas.SortingOrder = type == TabSelectType.Select ? SelectedSortingOrder : OtherSortingOrder;
        }
    }

    public void SetEnable(bool value)
    {
        if (Toggle is not null)
        {
            Toggle.Interactable = value;
        }
    }

    protected override void Awake()
    {
        ResetTab();
        Toggle?.OnValueChanged.AddListener(SetToggleState);
    }

    protected override void OnDestroy()
    {
        if (relabel is not null)
        {
            Texts()?.RemoveEventOnLanguageChange(relabel);
        }
    }

    private static LocalizationManager? Texts() => GameManager.Instance?.LocalizationManager;
}
