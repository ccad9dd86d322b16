using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Items;

/// <summary>
/// Five stat bars (max speed, acceleration, control, dash, angry) made from one bar template under a container,
/// each scaled by the master data's maximum for its stat, optionally with a bonus per bar.
/// </summary>
public class StatusGroup : Behaviour
{
    public const string StatusBarAddress = "Ui/Widgets/StatusBar";
    public const int BarCount = 5;

    private static readonly string[] Labels = ["MaxSpeed", "Acceleration", "Control", "Dash", "Angry"];
    private static readonly string[] Colours =
        [ColorUtil.maxSpeedBarColor, ColorUtil.maxAccelerationBarColor, ColorUtil.maxControlBarColor, ColorUtil.maxDashBarColor, ColorUtil.maxAngryBarColor];

    private readonly StatusBar?[] statusBars = new StatusBar?[BarCount];

    // Calls are queued one after another, so two overlapping calls cannot both make a bar for one empty slot.
    private readonly SemaphoreSlim oneCallAtATime = new(1, 1);

    public AssetReferenceComponent<StatusBar> StatusBarRef { get; set; } = new(StatusBarAddress);

    public RectTransform? StatusBarContainer { get; set; }

    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The master data whose maxima scale the bars; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public GameDataManager? GameData { get; set; }

    /// <summary>Handed to every bar this group makes.</summary>
    public LocalizationManager? Localization { get; set; }

    /// <summary>The bars by index; a released or destroyed bar counts as missing.</summary>
    public IReadOnlyList<StatusBar?> StatusBars => statusBars;

    /// <summary>Releases every object under the container and waits one frame; the next call makes new bars.</summary>
    public async Task InitializeAsync()
    {
        var container = Container();
        foreach (var child in container.Children.ToArray())
        {
            AddressableManager.ReleaseObject(child.GameObject);
        }

        await Frames.NextFrame();
    }

    public Task SetBarDataAsync(Status status) => SetBarDataAsync(status, null);

    public async Task SetBarDataAsync(Status status, Status? plusStatus)
    {
        ArgumentNullException.ThrowIfNull(status);
        await oneCallAtATime.WaitAsync();
        try
        {
            for (var i = 0; i < BarCount; i++)
            {
                if (!statusBars[i].IsAlive())
                {
                    statusBars[i] = await AddressableManager.InstantiateComponentAsync(StatusBarRef, Container())
                        ?? throw new InvalidOperationException($"The stat bar template '{StatusBarRef.RuntimeKey}' carries no StatusBar.");
                    statusBars[i]!.Localization ??= Localization;
                }
            }

            var maxima = (GameData)?.MasterDataContainer.Config?.CharacterMaximumStatusBar
                ?? throw new InvalidOperationException("The master data's stat maxima are not loaded.");
            float[] maximum = [maxima.Speed, maxima.Acceleration, maxima.Control, maxima.Dash, maxima.Angry];
            var values = Values(status);
            var bonus = plusStatus is null ? new float[BarCount] : Values(plusStatus);
            for (var i = 0; i < BarCount; i++)
            {
                statusBars[i]!.SetData(Labels[i], values[i], maximum[i], ColorUtil.TryParseHexColor(Colours[i]), bonus[i]);
            }
        }
        finally
        {
            oneCallAtATime.Release();
        }
    }

    public void Show() => CanvasGroup?.Show();

    public void Hide() => CanvasGroup?.Hide();

    protected override void OnDestroy() => oneCallAtATime.Dispose();

    private static float[] Values(Status status)
    {
        var b = status.Base;
        return [b.MaxSpeed, b.Acceleration, b.Control, b.Dash, b.Angry];
    }

    private RectTransform Container() =>
        StatusBarContainer ?? throw new InvalidOperationException("The stat group has no bar container.");
}
