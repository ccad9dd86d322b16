namespace Zorvan.Engine;

/// <summary>
/// The enabled components of one type (or implementing one interface), kept up to date as they are enabled and
/// disabled. Walk it by index; the order is not meaningful. Added and Removed tell a module about changes.
/// </summary>
public sealed class ComponentSet<T> : IComponentSet where T : class
{
    private readonly List<T> items = [];
    private readonly Dictionary<Component, int> indexOf = new(ReferenceEqualityComparer.Instance);

    internal ComponentSet()
    {
    }

    public event Action<T>? Added;

    public event Action<T>? Removed;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    /// <summary>Copies the members into <paramref name="target"/> (cleared first), for walks that may change the set.</summary>
    public void CopyTo(List<T> target)
    {
        target.Clear();
        target.AddRange(items);
    }

    public bool Contains(T item) => item is Component component && indexOf.ContainsKey(component);

    public bool Accepts(Type componentType) => typeof(T).IsAssignableFrom(componentType);

    void IComponentSet.Add(Component component)
    {
        if (indexOf.ContainsKey(component))
        {
            return;
        }
        indexOf[component] = items.Count;
        var item = (T)(object)component;
        items.Add(item);
        Added?.Invoke(item);
    }

    void IComponentSet.Remove(Component component)
    {
        if (!indexOf.Remove(component, out var index))
        {
            return;
        }
        var item = items[index];
        var last = items.Count - 1;
        if (index != last)
        {
            var moved = items[last];
            items[index] = moved;
            indexOf[(Component)(object)moved] = index;
        }
        items.RemoveAt(last);
        Removed?.Invoke(item);
    }
}

internal interface IComponentSet
{
    bool Accepts(Type componentType);

    void Add(Component component);

    void Remove(Component component);
}
