using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Items;

/// <summary>
/// One labelled stat bar: the main bar shows the value against a maximum, the bonus bar behind it shows the value
/// plus a bonus, with the bonus in bold. Each new value animates from what is shown; the label follows the language.
/// </summary>
public class StatusBar : Behaviour
{
    public const float MainDuration = 0.4f;
    public const float PlusDuration = 0.2f;

    private Sequence? sequence;
    private string statusText = string.Empty;
    private LocalizationManager? subscribedTo;

    public UiText? StatusBarText { get; set; }

    public Slider? StatusBarSlider { get; set; }

    public Image? FillBarImage { get; set; }

    public Slider? PlusBarSlider { get; set; }

    public Image? PlusFillBarImage { get; set; }

    public UiText? PlusBarText { get; set; }

    /// <summary>Where the label is looked up; the application object's texts when not handed in.</summary>
    [Service(Required = false)]
    public LocalizationManager? Localization { get; set; }

    /// <summary>The label key last given to <see cref="SetData"/>.</summary>
    public string StatusText => statusText;

    /// <summary>The running animation, for whoever must know whether the bar still moves.</summary>
    public Sequence? Sequence => sequence is { IsActive: true } ? sequence : null;

    public void SetData(string text, float statusValue, float statusMaxValue, Color color, float plusStatus)
    {
        ArgumentNullException.ThrowIfNull(text);
        sequence?.Kill();
        sequence = Tweens.Sequence().SetTarget(this);
        statusText = text;
        SetText(text);
        Subscribe();

        var main = Required(StatusBarSlider, nameof(StatusBarSlider));
        var plus = Required(PlusBarSlider, nameof(PlusBarSlider));
        main.MaxValue = statusMaxValue;
        plus.MaxValue = statusMaxValue;
        if (FillBarImage is not null)
        {
            FillBarImage.Color = color;
        }

        if (PlusFillBarImage is not null)
        {
            PlusFillBarImage.Color = ColorUtil.TryParseHexColor(ColorUtil.plusColor);
        }

        if (PlusBarText is not null)
        {
            PlusBarText.Color = Color.Black;
        }

        sequence.Append(Tweens.To(() => main.Value, v => main.SetValueWithoutNotify(v), statusValue, MainDuration).SetEase(Ease.InOutBack));
        if (plusStatus == 0f)
        {
            plus.SetValueWithoutNotify(0f);
            SetPlusText(string.Empty);
            return;
        }

        sequence.Join(Tweens.To(() => plus.Value, v => plus.SetValueWithoutNotify(v), statusValue + plusStatus, PlusDuration).SetEase(Ease.InOutBack));
        SetPlusText(PlusText(plusStatus));
    }

    /// <summary>The bold bonus text: "+3" above zero, "-2" below (the number brings its sign), never a culture's comma.</summary>
    public static string PlusText(float plusStatus)
    {
        var number = plusStatus.ToString(CultureInfo.InvariantCulture);
        return "<b>" + (plusStatus > 0f ? "+" + number : number) + "</b>";
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (StatusBarText is not null)
        {
            StatusBarText.Value = Texts()?.GetLocalization(text.ToLowerInvariant()) ?? text.ToLowerInvariant();
        }
    }

    public void SetText(SystemLanguage language)
    {
        _ = language;
        statusText = statusText.ToLowerInvariant();
        SetText(statusText);
    }

    /// <summary>The bars only show values: a tap on them changes nothing.</summary>
    protected override void Awake()
    {
        foreach (var slider in new[] { StatusBarSlider, PlusBarSlider })
        {
            if (slider is not null)
            {
                slider.Interactable = false;
            }
        }
    }

    protected override void OnDestroy()
    {
        // A bar that is gone must not be touched by its animation or by later language changes.
        sequence?.Kill();
        sequence = null;
        subscribedTo?.RemoveEventOnLanguageChange(SetText);
        subscribedTo = null;
    }

    private void Subscribe()
    {
        if (subscribedTo is not null || Texts() is not { } texts)
        {
            return;
        }

        texts.AddEventOnLanguageChange(SetText);
        subscribedTo = texts;
    }

    private void SetPlusText(string value)
    {
        if (PlusBarText is not null)
        {
            PlusBarText.Value = value;
        }
    }

    private LocalizationManager? Texts() => Localization;

    private static T Required<T>(T? part, string name) where T : class =>
        part ?? throw new InvalidOperationException("The stat bar has no " + name + ".");
}
