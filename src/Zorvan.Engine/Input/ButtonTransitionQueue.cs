namespace Zorvan.Engine.Input;

/// <summary>
/// The presses and releases a device reported between two frames, in order. Devices are otherwise read as a state
/// once a frame, which loses a click whose press and release both fall between two reads; here each button changes
/// at most once a frame, so a short click shows as pressed for one frame and released the next. Pushing is safe
/// from any thread (platform event callbacks); applying happens on the main thread in the input phase.
/// </summary>
public sealed class ButtonTransitionQueue
{
    // A stuck or hostile device cannot make the queue grow without bound: past this the oldest is dropped.
    public const int Capacity = 512;

    private readonly Lock gate = new();
    private List<ButtonTransition> pending = [];
    private List<ButtonTransition> deferred = [];
    private readonly List<ButtonTransition> changedThisFrame = [];

    public int Count
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    public void Push(ButtonTransition transition)
    {
        if (transition.Key == Key.None && transition.MouseButton is null)
        {
            return;
        }

        lock (gate)
        {
            if (pending.Count == Capacity)
            {
                pending.RemoveAt(0);
            }

            pending.Add(transition);
        }
    }

    /// <summary>Drops what is queued (the window lost focus: its keys are released as a whole).</summary>
    public void Clear()
    {
        lock (gate)
        {
            pending.Clear();
        }
    }

    /// <summary>
    /// Applies this frame's share of the queue to the devices: in order, one change per button, later changes of a
    /// button that already changed wait for the next frame. A transition to the state a button already has changes nothing.
    /// </summary>
    /// <returns>How many transitions changed a button.</returns>
    public int ApplyFrame(Keyboard keyboard, Mouse mouse)
    {
        ArgumentNullException.ThrowIfNull(keyboard);
        ArgumentNullException.ThrowIfNull(mouse);
        lock (gate)
        {
            changedThisFrame.Clear();
            deferred.Clear();
            foreach (var transition in pending)
            {
                if (Contains(changedThisFrame, transition))
                {
                    deferred.Add(transition);
                    continue;
                }

                if (IsDown(transition, keyboard, mouse) == transition.IsDown)
                {
                    continue;
                }

                Set(transition, keyboard, mouse);
                changedThisFrame.Add(transition);
            }

            (pending, deferred) = (deferred, pending);
            return changedThisFrame.Count;
        }
    }

    private static bool Contains(List<ButtonTransition> list, in ButtonTransition transition)
    {
        foreach (var other in list)
        {
            if (other.SameButton(transition))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsDown(in ButtonTransition transition, Keyboard keyboard, Mouse mouse) => transition.MouseButton switch
    {
        null => keyboard.IsPressed(transition.Key),
        MouseButton.Left => mouse.LeftButton,
        MouseButton.Right => mouse.RightButton,
        _ => mouse.MiddleButton,
    };

    private static void Set(in ButtonTransition transition, Keyboard keyboard, Mouse mouse)
    {
        switch (transition.MouseButton)
        {
            case null:
                keyboard.SetKey(transition.Key, transition.IsDown);
                break;
            case MouseButton.Left:
                mouse.LeftButton = transition.IsDown;
                break;
            case MouseButton.Right:
                mouse.RightButton = transition.IsDown;
                break;
            default:
                mouse.MiddleButton = transition.IsDown;
                break;
        }
    }
}
