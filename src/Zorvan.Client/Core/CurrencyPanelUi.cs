using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>One currency counter of a header: it counts from the amount shown to the new one.</summary>
public class CurrencyPanelUi : Behaviour
{
    public const float CountSeconds = 0.8f;

    private long preCurrency;

    public Image? CurrencyImage { get; set; }

    public UiText? CurrencyText { get; set; }

    public Button? PlusButton { get; set; }

    /// <summary>The amount shown now.</summary>
    public long ShownAmount => preCurrency;

    public void Initialized(string currencyId, long currencyAmount, Action<string>? onClickPlusButton)
    {
        SetCurrency(currencyAmount);
        PlusButton?.OnClickAnimation(() => onClickPlusButton?.Invoke(currencyId));
    }

    /// <summary>A call while counting starts a second count from the amount shown; the one started last ends last.</summary>
    public void SetCurrency(long currencyAmount)
    {
        var from = preCurrency;
        Tweens.To(() => 0f, t =>
        {
            preCurrency = t >= 1f ? currencyAmount : from + (long)Math.Round((currencyAmount - from) * (double)t);
            if (CurrencyText is not null)
            {
                CurrencyText.Value = string.Format(CultureInfo.InvariantCulture, "{0:n0}", preCurrency);
            }
        }, 1f, CountSeconds).SetTarget(this);
    }
}
