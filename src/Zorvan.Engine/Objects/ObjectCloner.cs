/*
 * Builds the copy in passes that share one map from each original to its copy. CopyTree first
 * recreates the objects, transforms and components and fills the map, then RemapFields redirects
 * references, then OnCloned runs, and only after that is the root placed and its life cycle
 * refreshed. Remapping has to wait for the whole tree, because a field may point at an object
 * copied later.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvan.Engine;

/// <summary>
/// Copies an object hierarchy. Each component is copied field by field; fields that point at objects or components
/// inside the copied hierarchy (also inside arrays and lists of them) are pointed at their copies, as an engine
/// clone does. Delegate fields (event subscribers) start empty. Other reference fields are shared with the
/// original, so components holding mutable state of their own rebuild it in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by component type alone, so each type must be queried with the same stopAt. Both
    /// callers keep to this: Transform for transforms, Component for the rest.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is reached through reflection.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var host = original.Host;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject root;
        // While detached the copies have no root scene, so they stay inactive in the hierarchy and
        // do not start with fields still pointing at the original's parts.
        using (host.Scenes.BeginDetached())
        {
            root = CopyTree(original, null, map);
            // The suffix accumulates: a copy of "Tile(Clone)" is named "Tile(Clone)(Clone)".
            root.Name = original.Name + "(Clone)";
        }
        foreach (var copy in map.Values)
        {
            if (copy is Component component)
            {
                RemapFields(component, map);
            }
        }
        // A separate loop, so that OnCloned sees every component of the copy already remapped. An
        // exception is logged and the remaining components still get their call.
        foreach (var copy in map.Values)
        {
            if (copy is Component component)
            {
                try
                {
                    component.OnCloned();
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, $"{component.GetType().Name}.OnCloned on '{component.GameObject.Name}'");
                }
            }
        }

        if (parent is not null)
        {
            // The copy starts with the original's local values; keeping world placement means the original's.
            if (worldPositionStays)
            {
                // The root has no parent yet, so these world values are stored as local ones and
                // SetParent converts them. A world scale of 6 under a parent of scale 3 ends as
                // local scale 2.
                root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
                root.Transform.LocalScale = original.Transform.LossyScale;
            }
            root.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            host.Scenes.RemoveRoot(root);
            host.Scenes.AddRoot(root, null);
            if (worldPositionStays)
            {
                root.Transform.Position = original.Transform.Position;
                root.Transform.Rotation = original.Transform.Rotation;
            }
            // SetParent does this refresh itself; a copy left at the top needs it here.
            host.Lifecycle.RefreshHierarchy(root, force: false);
        }
        return root;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        // Passing the source's transform type gives the copy the same Transform subclass from the
        // start.
        var copy = new GameObject(source.Host, source.Name, source.Transform.GetType())
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        CopyTransformFields(source.Transform, copy.Transform);
        copy.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        // Keeps the local values just copied. Children are visited in list order and appended, so
        // sibling order carries over.
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            // A shallow copy that runs no constructor, so reference fields still point at the
            // original's data until remapped.
            var clone = (Component)MemberwiseCloneMethod.Invoke(component, null)!;
            ResetEngineState(clone);
            copy.AttachClonedComponent(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.ChildList)
        {
            CopyTree(child.GameObject, copy.Transform, map);
        }
        return copy;
    }

    // Copies the fields a Transform subclass adds (layout data and the like); the base placement is set separately.
    private static void CopyTransformFields(Transform source, Transform target)
    {
        foreach (var field in FieldsOf(source.GetType(), stopAt: typeof(Transform)))
        {
            field.SetValue(target, field.GetValue(source));
        }
    }

    /// <summary>
    /// The shallow copy inherits the original's life-cycle state; without this reset it would count
    /// as already started.
    /// </summary>
    private static void ResetEngineState(Component clone)
    {
        clone.IsDestroyed = false;
        clone.IsDestroyRequested = false;
        clone.EngineLife = ComponentLifeState.Initial;
    }

    /// <summary>
    /// A null value matches no case and stays null. A reference to an object outside the copied
    /// tree is kept.
    /// </summary>
    private static void RemapFields(Component component, Dictionary<EngineObject, EngineObject> map)
    {
        var stopAt = component is Transform ? typeof(Transform) : typeof(Component);
        foreach (var field in FieldsOf(component.GetType(), stopAt))
        {
            var value = field.GetValue(component);
            switch (value)
            {
                case Delegate:
                    field.SetValue(component, null);
                    break;
                case EngineObject referenced when map.TryGetValue(referenced, out var replacement):
                    field.SetValue(component, replacement);
                    break;
                // The array is copied before its elements change, since the original still uses
                // it. [child, outsider, null] becomes [child's copy, outsider, null].
                case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                    var copiedArray = (Array)array.Clone();
                    for (var i = 0; i < copiedArray.Length; i++)
                    {
                        if (copiedArray.GetValue(i) is EngineObject item && map.TryGetValue(item, out var mapped))
                        {
                            copiedArray.SetValue(mapped, i);
                        }
                    }
                    field.SetValue(component, copiedArray);
                    break;
                case IList list when IsListOfEngineObjects(list.GetType()):
                    var copiedList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list)
                    {
                        copiedList.Add(item is EngineObject engineObject && map.TryGetValue(engineObject, out var mapped) ? mapped : item);
                    }
                    field.SetValue(component, copiedList);
                    break;
            }
        }
    }

    /// <summary>
    /// Accepts exactly List&lt;T&gt;; a class derived from it stays shared with the original.
    /// </summary>
    private static bool IsListOfEngineObjects(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) &&
        typeof(EngineObject).IsAssignableFrom(type.GetGenericArguments()[0]);

    private static FieldInfo[] FieldsOf(Type type, Type stopAt) => FieldsByType.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up one class at a time because reflection does not return a base class's private
        // fields. Stopping at the engine's base types leaves hierarchy links and life-cycle state
        // alone.
        for (var current = t; current is not null && current != stopAt && current != typeof(Behaviour) &&
                               current != typeof(Component); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                              BindingFlags.DeclaredOnly));
        }
        return fields.ToArray();
    });
}
