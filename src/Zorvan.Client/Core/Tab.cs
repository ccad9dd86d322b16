using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>
/// One tab of a <see cref="TabGroup"/>: a localized bold label on a toggle. The selected tab is drawn on top, grows and
/// takes the highlight colour, as a selected button of a button row does; the others shrink back to their own colour.
/// </summary>
public class Tab : Behaviour
{
    public const int SelectedSortingOrder = 3;
    public const int OtherSortingOrder = 2;
    public const float TransitionDuration = 0.4f;

    // Together a row's tabs take about the room they took at one size: one grows by what the others give up.
    public static readonly Vector2 SelectedSize = new(208, 64);
    public static readonly Vector2 UnselectedSize = new(172, 64);

    private Tween? resize;
    private Color? idleColor;

    private Action? onToggle;
    private bool lastState = true;
    private Action<SystemLanguage>? relabel;

    public Image? TabBg { get; set; }

    public Canvas? Canvas { get; set; }

    public UiText? TabText { get; set; }

    public Toggle? Toggle { get; set; }

    /// <summary>Stored lower-cased; it is also the label's text key.</summary>
    public string TabName { get; private set; } = string.Empty;

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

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

        ShowSelection(isOn);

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
        resize?.Kill();
        if (relabel is not null)
        {
            Texts()?.RemoveEventOnLanguageChange(relabel);
        }
    }

    private void ShowSelection(bool isOn)
    {
        if (TabBg is not { } background)
        {
            return;
        }

        idleColor ??= background.Color;
        background.Color = isOn ? CorePalette.TabSelected : idleColor.Value;
        resize?.Kill();
        var rect = background.RectTransform;
        resize = Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, isOn ? SelectedSize : UnselectedSize, TransitionDuration)
            .SetEase(Ease.InOutBack)
            .SetTarget(rect);
    }

    private LocalizationManager? Texts() => LocalizationManager;
}
