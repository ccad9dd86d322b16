using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// The seam through which pointer, wheel, text and key input reaches the UI: the window backend (or a test) pushes,
/// the event system drains once a frame on the main thread. Pushing is safe from any thread.
/// </summary>
public sealed class UiInputQueue
{
    // A frame never needs more; a flood (a stuck device, a hostile driver) drops the oldest instead of growing.
    private const int Capacity = 1024;
    private readonly Queue<UiInputEvent> events = new();
    private readonly Lock gate = new();

    public void Push(UiInputEvent input)
    {
        lock (gate)
        {
            if (events.Count == Capacity)
            {
                events.Dequeue();
            }

            events.Enqueue(input);
        }
    }

    public void PushPointer(int pointerId, PointerPhase phase, Vector2 screenPosition) => Push(UiInputEvent.Pointer(pointerId, phase, screenPosition));

    public void PushScroll(Vector2 screenPosition, Vector2 delta) => Push(UiInputEvent.Scroll(screenPosition, delta));

    public void PushText(string text) => Push(UiInputEvent.TextInput(text));

    public void PushKey(UiKey key, bool shift = false) => Push(UiInputEvent.KeyPress(key, shift));

    internal int Drain(List<UiInputEvent> into)
    {
        lock (gate)
        {
            var count = events.Count;
            while (events.TryDequeue(out var input))
            {
                into.Add(input);
            }

            return count;
        }
    }
}
