/*
 * Finds by reflection whether a component type overrides Update or LateUpdate and caches the
 * answer per type; ComponentLifecycle uses it to choose the frame lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvan.Engine;

/// <summary>Which per-frame calls a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    private ComponentTraits(bool hasUpdate, bool hasLateUpdate)
    {
        HasUpdate = hasUpdate;
        HasLateUpdate = hasLateUpdate;
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits(
        Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type type, string method)
    {
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too. A method that merely
        // hides Update with "new" does not, as its base definition is not Component's.
        return found is not null && found.GetBaseDefinition().DeclaringType == typeof(Component) && found.DeclaringType != typeof(Component);
    }
}
