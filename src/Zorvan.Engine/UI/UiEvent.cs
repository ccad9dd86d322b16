/*
 * Keeps callbacks in a list and calls them one after another, in the order they were added. The
 * plain class and the one carrying a value share no code, so a change in behaviour has to be made
 * in both. Nothing locks the lists, so adding, removing and invoking belong on one thread.
 */
namespace Zorvan.Engine.UI;

/// <summary>A widget event with listeners added by code; a listener that throws is logged and the others still run.</summary>
public class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => this.listeners.Count;

    public void AddListener(Action listener) => this.listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => this.listeners.Remove(listener);

    public void RemoveAllListeners() => this.listeners.Clear();

    public void Invoke()
    {
        // The copy lets a listener add or remove listeners during the loop: one added now is first
        // called by the next Invoke, one removed now is still called this time.
        foreach (var listener in this.listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}

/// <summary>A widget event carrying a value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => this.listeners.Count;

    public void AddListener(Action<T> listener) => this.listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>
    /// Takes out one matching entry, so a listener added twice still runs once afterwards.
    /// </summary>
    public void RemoveListener(Action<T> listener) => this.listeners.Remove(listener);

    public void RemoveAllListeners() => this.listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in this.listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}
