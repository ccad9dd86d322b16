/*
 * Repeats an action while a button is held down, with waits that can shrink over time. Initialized
 * supplies the actions and timing, Press starts the RepeatAsync loop, and Release or OnDisable
 * cancels it through the shared token source. IsPressed keeps a second press from starting another
 * loop.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>Runs an action at the press and again while held, faster and faster; reports once on release.</summary>
public class RepeatInvokeButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Holding never repeats faster than this.</summary>
    public const float FastestInterval = 0.06f;

    private CancellationTokenSource? repeat;
    private Action? active;
    private Action? onDone;
    private float secondPerInvoke = 1f;
    private float speedDegradeOverTime = 0.8f;
    private bool isIncreaseOverTime = true;

    public Button? Button { get; set; }

    public bool Interactable
    {
        get => Button?.Interactable ?? false;
        set
        {
            if (Button is not null)
            {
                Button.Interactable = value;
            }
        }
    }

    public bool IsPressed { get; private set; }

    public void Initialized(Action? action, Action? onDone, float secondPerInvoke, float changeSpeedOverTime, bool isIncreaseOverTime)
    {
        active = action;
        this.onDone = onDone;
        this.secondPerInvoke = secondPerInvoke;
        speedDegradeOverTime = changeSpeedOverTime;
        this.isIncreaseOverTime = isIncreaseOverTime;
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void Press()
    {
        if (!Interactable || IsPressed)
        {
            return;
        }

        repeat = new CancellationTokenSource();
        // The loop runs synchronously up to its first wait, so IsPressed is set and the action has
        // run once before Press returns.
        RepeatAsync(repeat.Token).Forget("Repeating a held button");
    }

    public void Release()
    {
        IsPressed = false;
        repeat?.Cancel();
        repeat?.Dispose();
        repeat = null;
        onDone?.Invoke();
    }

    protected override void OnDisable()
    {
        // Being disabled stops the loop but, unlike Release, does not run onDone.
        repeat?.Cancel();
        IsPressed = false;
    }

    private async Task RepeatAsync(CancellationToken cancellation)
    {
        var interval = secondPerInvoke;
        IsPressed = true;
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                // Shrinks before the first wait: with 1 second and a factor of 0.8 the waits are
                // 0.8, 0.64, 0.512 and so on, until the interval drops below FastestInterval.
                if (isIncreaseOverTime && interval >= FastestInterval)
                {
                    interval *= speedDegradeOverTime;
                }

                active?.Invoke();
                // The wait follows the game's time scale. Cancelling during it throws, which the
                // catch below treats as the normal end.
                await Frames.Delay(interval, ignoreTimeScale: false, cancellation);
            }
        }
        catch (OperationCanceledException)
        {
            // Released.
        }
    }
}
