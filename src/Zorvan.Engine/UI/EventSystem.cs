using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// Turns raw pointer, wheel, text and key input into widget events: enter and exit, down, up, click, drag (after a
/// small threshold, taking the press away from buttons under a scroll view), scroll and hold, per pointer; text
/// and keys go to the selected widget.
/// </summary>
public sealed class EventSystem(UiSystem system)
{
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<GameObject> chain = [];
    private float now;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public GameObject? Selected { get; private set; }

    /// <summary>A key pressed while no text field takes keys: the screen's own keys (Escape as back) hang here.</summary>
    public event Action<UiKey>? KeyUnclaimed;

    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Makes a widget the target of typed text (or clears it with null).</summary>
    public void SetSelected(GameObject? target)
    {
        if (ReferenceEquals(target, Selected))
        {
            return;
        }

        var previous = Selected;
        Selected = target;
        if (previous.IsAlive())
        {
            Send<ISelectHandler>(previous, static h => h.OnDeselect());
        }

        if (target.IsAlive())
        {
            Send<ISelectHandler>(target, static h => h.OnSelect());
        }
    }

    internal void Process(List<UiInputEvent> events, float now)
    {
        this.now = now;
        foreach (var input in events)
        {
            switch (input.Kind)
            {
                case UiInputKind.Pointer:
                    HandlePointer(input);
                    break;
                case UiInputKind.Scroll:
                    HandleScroll(input);
                    break;
                case UiInputKind.Text when Selected.IsAlive() && input.Text is { Length: > 0 } text:
                    Send<ITextInputHandler>(Selected, h => h.OnTextInput(text));
                    break;
                case UiInputKind.Key when Selected.IsAlive() && FindHandler<ITextInputHandler>(Selected) is not null:
                    Send<ITextInputHandler>(Selected, h => h.OnKey(input.Key, input.Shift));
                    break;
                case UiInputKind.Key:
                    KeyUnclaimed?.Invoke(input.Key);
                    break;
            }
        }

        // Runs every frame for every pointer seen: the hold call takes the pointer as state, so no closure is made.
        foreach (var pointer in pointers.Values)
        {
            if (pointer.IsPressed && pointer.PointerPress.IsAlive())
            {
                pointer.PressDuration = now - pointer.PressTime;
                if (FindHandler<IPointerHoldHandler>(pointer.PointerPress) is { } holder)
                {
                    Send<IPointerHoldHandler, PointerEventData>(holder, pointer, static (h, p) => h.OnPointerHold(p));
                }
            }
        }
    }

    private void HandlePointer(UiInputEvent input)
    {
        if (!pointers.TryGetValue(input.PointerId, out var pointer))
        {
            pointer = new PointerEventData(input.PointerId) { Position = input.Position };
            pointers[input.PointerId] = pointer;
        }

        pointer.Delta = input.Position - pointer.Position;
        pointer.Position = input.Position;
        var hit = system.Raycast(input.Position)?.GameObject;
        UpdateHover(pointer, hit);
        switch (input.Phase)
        {
            case PointerPhase.Down:
                Press(pointer, hit);
                break;
            case PointerPhase.Move:
                Move(pointer);
                break;
            case PointerPhase.Up:
            case PointerPhase.Cancel:
                Release(pointer, hit, input.Phase == PointerPhase.Up);
                if (input.PointerId != 0)
                {
                    // A lifted finger hovers nothing.
                    UpdateHover(pointer, null);
                    pointers.Remove(input.PointerId);
                }

                break;
        }
    }

    private void Press(PointerEventData pointer, GameObject? hit)
    {
        if (pointer.IsPressed)
        {
            Release(pointer, hit, click: false);
        }

        pointer.IsPressed = true;
        pointer.PressPosition = pointer.Position;
        pointer.PressTime = this.now;
        pointer.PressDuration = 0;
        pointer.EligibleForClick = true;
        pointer.IsDragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        if (hit is null)
        {
            SetSelected(null);
            return;
        }

        var pressed = Execute<IPointerDownHandler>(hit, h => h.OnPointerDown(pointer)) ?? FindHandler<IPointerClickHandler>(hit);
        pointer.PointerPress = pressed;
        pointer.PointerDrag = FindHandler<IDragHandler>(hit);
        SetSelected(FindHandler<ISelectHandler>(hit));
    }

    private void Move(PointerEventData pointer)
    {
        if (!pointer.IsPressed || !pointer.PointerDrag.IsAlive())
        {
            return;
        }

        if (!pointer.IsDragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
        {
            pointer.IsDragging = true;
            Execute<IBeginDragHandler>(pointer.PointerDrag, h => h.OnBeginDrag(pointer));

            // A drag taken by something else (a scroll view around a button) cancels the press.
            if (!ReferenceEquals(pointer.PointerPress, pointer.PointerDrag) && pointer.PointerPress.IsAlive())
            {
                Execute<IPointerUpHandler>(pointer.PointerPress, h => h.OnPointerUp(pointer));
                pointer.PointerPress = null;
            }

            pointer.EligibleForClick = false;
        }

        if (pointer.IsDragging)
        {
            Execute<IDragHandler>(pointer.PointerDrag, h => h.OnDrag(pointer));
        }
    }

    private void Release(PointerEventData pointer, GameObject? hit, bool click)
    {
        if (!pointer.IsPressed)
        {
            return;
        }

        var pressed = pointer.PointerPress;
        if (pressed.IsAlive())
        {
            Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(pointer));
            if (click && pointer.EligibleForClick && hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), pressed))
            {
                Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(pointer));
            }
        }

        if (pointer.IsDragging && pointer.PointerDrag.IsAlive())
        {
            Execute<IEndDragHandler>(pointer.PointerDrag, h => h.OnEndDrag(pointer));
        }

        pointer.IsPressed = false;
        pointer.IsDragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.EligibleForClick = false;
    }

    private void HandleScroll(UiInputEvent input)
    {
        var pointer = pointers.TryGetValue(0, out var mouse) ? mouse : pointers[0] = new PointerEventData(0);
        pointer.Position = input.Position;
        pointer.ScrollDelta = input.ScrollDelta;
        if (system.Raycast(input.Position)?.GameObject is { } hit)
        {
            Execute<IScrollHandler>(hit, h => h.OnScroll(pointer));
        }
    }

    // Exit the objects no longer under the pointer (innermost first), enter the new ones (outermost first).
    private void UpdateHover(PointerEventData pointer, GameObject? hit)
    {
        if (ReferenceEquals(pointer.PointerEnter, hit))
        {
            return;
        }

        chain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.GameObject);
        }

        for (var i = pointer.Hovered.Count - 1; i >= 0; i--)
        {
            var old = pointer.Hovered[i];
            if (!chain.Contains(old))
            {
                pointer.Hovered.RemoveAt(i);
                if (old.IsAlive())
                {
                    Send<IPointerExitHandler>(old, h => h.OnPointerExit(pointer));
                }
            }
        }

        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var entered = chain[i];
            if (!pointer.Hovered.Contains(entered))
            {
                pointer.Hovered.Add(entered);
                Send<IPointerEnterHandler>(entered, h => h.OnPointerEnter(pointer));
            }
        }

        pointer.PointerEnter = hit;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is T && IsLive(component))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Runs the handler on the first object from <paramref name="start"/> upwards that has one; returns that object.</summary>
    private static GameObject? Execute<T>(GameObject start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            Send(target, call);
        }

        return target;
    }

    private static void Send<T>(GameObject target, Action<T> call) where T : class
    {
        // Copy first: a handler may add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && IsLive(component))
            {
                call(handler);
            }
        }
    }

    private static void Send<T, TState>(GameObject target, TState state, Action<T, TState> call) where T : class
    {
        // Copy first: a handler may add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && IsLive(component))
            {
                call(handler, state);
            }
        }
    }

    private static bool IsLive(Component component) => component.IsActiveAndEnabled && !component.IsDestroyed;
}
