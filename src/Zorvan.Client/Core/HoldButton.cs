/*
 * Turns pointer events into a timed hold: down and up only set a flag and reset the timer, while
 * Update counts frame time and runs the callback handed to Initialize.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>Fires once per press when held longer than its duration; releasing earlier fires nothing.</summary>
public class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Action? onHold;
    private float duration;
    private float time;
    private bool isHold;

    public void Initialize(Action? onHold, float duration)
    {
        this.onHold = onHold;
        this.duration = duration;
    }

    public void OnPointerDown(PointerEventData eventData) => ToggleHoldingButton(true);

    public void OnPointerUp(PointerEventData eventData) => ToggleHoldingButton(false);

    public void ToggleHoldingButton(bool isPointerDown)
    {
        isHold = isPointerDown;
        if (isPointerDown)
        {
            time = 0;
        }
    }

    public void HoldClick()
    {
        // Cleared before the callback, so Update stops counting and a press still held does not
        // fire again.
        isHold = false;
        onHold?.Invoke();
    }

    protected override void Update()
    {
        if (!isHold)
        {
            return;
        }

        time += Zorvan.Engine.Time.DeltaTime;
        // With a duration of 0.5, a frame landing exactly on 0.5 waits for the next one.
        if (time > duration)
        {
            HoldClick();
        }
    }
}
