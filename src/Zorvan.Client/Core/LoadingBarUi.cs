/*
 * Shows the progress of a running task. A caller starts with SetLoading, which fixes the maximum
 * and unit, and then reports values through UpdateLoading, which moves the bar there with a short
 * tween. Separately, OnEnable picks a random illustration and starts a loop that changes it every
 * PanelSeconds until OnDisable cancels it. The slider and both texts must be assigned before the
 * first loading call, because the accessors at the end throw when one is missing.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>The full-screen loading bar: a task text, a progress bar with its numbers and rotating illustrations.</summary>
public class LoadingBarUi : Behaviour
{
    public const float PanelSeconds = 10f;
    public const float BarTweenSeconds = 0.2f;

    /// <summary>
    /// Positive pattern 1 puts the sign right behind the number, so 0.25 reads "25%" with no space,
    /// whatever the player's culture.
    /// </summary>
    private static readonly NumberFormatInfo PercentFormat = new()
    {
        PercentPositivePattern = 1,
        PercentNegativePattern = 1,
        PercentDecimalDigits = 0,
    };

    private CancellationTokenSource? rotation;
    private Tween? barTween;
    private float currentLoadValue;
    private float maxLoadValue;
    private string? loadUnit;

    public Slider? LoadingBar { get; set; }

    public UiText? InfoText { get; set; }

    public UiText? ProgressText { get; set; }

    public LoadingPanel[] LoadingPanels { get; set; } = [];

    public LoadingPanel? CurrentPanel { get; private set; }

    public int CurrentIndex { get; private set; }

    /// <summary>The value last asked for, which the bar is moving to.</summary>
    public float CurrentLoadValue => currentLoadValue;

    public float MaxLoadValue => maxLoadValue;

    /// <summary>Picks the first panel; tests fix it.</summary>
    public Random PanelRandom { get; set; } = Random.Shared;

    public void SetLoading(string? info, float maxLoadingValue, string? unit = null)
    {
        loadUnit = unit;
        // A tween left from the previous task would go on writing its old values over the reset
        // bar.
        barTween?.Kill();
        currentLoadValue = 0;
        maxLoadValue = maxLoadingValue;
        Info.Value = info ?? string.Empty;
        Bar.SetValueWithoutNotify(0);
        Bar.MaxValue = maxLoadValue;
        DisplayLoadingProgress();
    }

    public void UpdateLoading(string? info, float loadingValue)
    {
        currentLoadValue = loadingValue;
        Info.Value = info ?? string.Empty;
        barTween?.Kill();
        // Starts from the value now on the bar, not from the last target, so a report arriving in
        // mid-move continues without a jump. The numbers are redrawn at each step.
        barTween = Tweens.To(() => Bar.Value, value =>
        {
            Bar.SetValueWithoutNotify(value);
            DisplayLoadingProgress();
        }, loadingValue, BarTweenSeconds).SetTarget(this);
    }

    /// <summary>"(value/max unit) percent"; the bracket shows the target while the percentage follows the bar.</summary>
    public void DisplayLoadingProgress()
    {
        // A maximum of 0 shows 0 % rather than a division by zero.
        var ratio = Bar.MaxValue > 0 ? Bar.Value / Bar.MaxValue : 0f;
        // With a target of 30 out of 120, unit "MB" and the bar still at 12, this gives
        // "(30/120MB) 10%". The unit follows the maximum directly, so a caller wanting a space
        // puts it in the unit.
        Progress.Value = string.Format(CultureInfo.InvariantCulture, "({0}/{1}{2})", currentLoadValue, maxLoadValue, loadUnit)
            + " " + ratio.ToString("P0", PercentFormat);
    }

    /// <summary>
    /// Needs at least one panel, as index 0 of an empty array throws; OnEnable checks the length
    /// first.
    /// </summary>
    public LoadingPanel RandomPanel()
    {
        CurrentIndex = PanelRandom.Next(LoadingPanels.Length);
        return LoadingPanels[CurrentIndex];
    }

    public void NextPanel()
    {
        CurrentPanel?.SetEnabled(false);
        // Wraps around: with three panels, index 2 is followed by 0.
        CurrentIndex = (CurrentIndex + 1) % LoadingPanels.Length;
        CurrentPanel = LoadingPanels[CurrentIndex];
        CurrentPanel.SetEnabled(true);
    }

    protected override void OnEnable()
    {
        if (LoadingPanels.Length > 0)
        {
            // All are hidden first, so only the picked panel is left showing, also when the bar is
            // enabled again.
            foreach (var panel in LoadingPanels)
            {
                panel.SetEnabled(false);
            }

            CurrentPanel = RandomPanel();
            CurrentPanel.SetEnabled(true);
            rotation = new CancellationTokenSource();
            RotatePanelsAsync(rotation.Token).Forget("Loading-bar panels");
        }

        // The bar hangs under the navigator that shows it; that navigator lifts the curtain on it.
        GetComponentInParent<SceneNavigator>()?.FadeInAsync().Forget("Revealing the loading bar");
    }

    protected override void OnDisable()
    {
        // Cancelling ends the wait in RotatePanelsAsync, so no panel changes while the bar is
        // hidden; the next OnEnable makes a new source.
        rotation?.Cancel();
        rotation?.Dispose();
        rotation = null;
        barTween?.Kill();
    }

    private async Task RotatePanelsAsync(CancellationToken cancellation)
    {
        try
        {
            while (true)
            {
                await Frames.Delay(PanelSeconds, ignoreTimeScale: false, cancellation);
                NextPanel();
            }
        }
        catch (OperationCanceledException)
        {
            // The bar was hidden or released.
        }
    }

    private Slider Bar => LoadingBar ?? throw new InvalidOperationException("The loading bar has no slider.");

    private UiText Info => InfoText ?? throw new InvalidOperationException("The loading bar has no info text.");

    private UiText Progress => ProgressText ?? throw new InvalidOperationException("The loading bar has no progress text.");
}
