namespace Zorvan.Engine;

/// <summary>
/// Live, enabled components by type, for modules (rendering, physics, audio, UI) that walk all components of a
/// kind each frame without searching the scenes.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly EngineHost host;
    private readonly Dictionary<Type, IComponentSet> sets = [];
    private readonly Dictionary<Type, IComponentSet[]> setsByComponentType = [];

    internal ComponentRegistry(EngineHost host) => this.host = host;

    /// <summary>The set of enabled components assignable to <typeparamref name="T"/>; made on first request.</summary>
    public ComponentSet<T> Of<T>() where T : class
    {
        if (sets.TryGetValue(typeof(T), out var existing))
        {
            return (ComponentSet<T>)existing;
        }
        var set = new ComponentSet<T>();
        sets[typeof(T)] = set;
        setsByComponentType.Clear();
        foreach (var component in host.Scenes.EnumerateEnabledComponents())
        {
            if (set.Accepts(component.GetType()))
            {
                ((IComponentSet)set).Add(component);
            }
        }
        return set;
    }

    internal void OnEnabled(Component component)
    {
        foreach (var set in SetsFor(component.GetType()))
        {
            set.Add(component);
        }
    }

    internal void OnDisabled(Component component)
    {
        foreach (var set in SetsFor(component.GetType()))
        {
            set.Remove(component);
        }
    }

    private IComponentSet[] SetsFor(Type componentType)
    {
        if (setsByComponentType.TryGetValue(componentType, out var found))
        {
            return found;
        }
        var matching = new List<IComponentSet>();
        foreach (var set in sets.Values)
        {
            if (set.Accepts(componentType))
            {
                matching.Add(set);
            }
        }
        found = matching.ToArray();
        setsByComponentType[componentType] = found;
        return found;
    }
}
