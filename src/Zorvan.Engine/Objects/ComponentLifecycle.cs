/*
 * Moves components through their life cycle by comparing the state they should be in with the
 * flags in EngineLife, and making the calls that close the gap. Refresh handles one component and
 * RefreshHierarchy a subtree; enabling also enters the component in the frame lists, the registry
 * and the start queue. Destruction goes through DestroyNow, either at once or from the queue that
 * ProcessDestroyQueue drains. Flags change before the matching callback runs, because callbacks
 * can re-enter this class.
 */
namespace Zorvan.Engine;

/// <summary>
/// Drives every component through Awake, OnEnable, Start, the per-frame calls, OnDisable and OnDestroy, and keeps
/// the per-frame lists and the end-of-frame destroy queue of one engine host.
/// </summary>
internal sealed class ComponentLifecycle(EngineHost host)
{
    private readonly UpdateList updates = new(late: false);
    private readonly UpdateList lateUpdates = new(late: true);
    private readonly List<Component> startQueue = [];
    private List<EngineObject> destroyQueue = [];
    private List<EngineObject> destroying = [];

    public int UpdateCount => updates.Count;

    /// <summary>Brings one component's state in line with its object's activity and its own enabled flag.</summary>
    public void Refresh(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        var gameObject = component.GameObject;
        if (gameObject.ActiveInHierarchy && !component.EngineLife.Awoken)
        {
            // Set before the call, so an Awake that triggers another Refresh, say by changing
            // Enabled, is not run a second time.
            component.EngineLife.Awoken = true;
            if (ServiceInjection.Declares(component.GetType()))
            {
                // Injection comes before Awake so that Awake can already use the services.
                ServiceInjection.Of(component.Host).Inject(component);
            }
            Invoke(component, static c => c.Awake());
            if (component.IsDestroyed)
            {
                return;
            }
        }

        // Worked out only after Awake, which may have deactivated the object or disabled the
        // component; OnEnable is then skipped.
        var shouldBeEnabled = gameObject.ActiveInHierarchy && component.EngineEnabledSelf;
        if (shouldBeEnabled && !component.EngineLife.EnabledApplied)
        {
            component.EngineLife.EnabledApplied = true;
            Register(component);
            // StartQueued keeps a component that is switched off and on before its Start from
            // entering the queue twice.
            if (!component.EngineLife.Started && !component.EngineLife.StartQueued)
            {
                component.EngineLife.StartQueued = true;
                startQueue.Add(component);
            }
            Invoke(component, static c => c.OnEnable());
        }
        else if (!shouldBeEnabled && component.EngineLife.EnabledApplied)
        {
            Disable(component);
        }
    }

    /// <summary>Re-evaluates an object's activity and, where it changed (or when forced), that of its subtree.</summary>
    public void RefreshHierarchy(GameObject gameObject, bool force)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        var changed = gameObject.RecomputeActiveInHierarchy();
        // An unchanged object ends the walk: if a parent is activated but its child is itself
        // switched off, the child's subtree is left alone. With force, the walk goes on
        // regardless.
        if (!changed && !force)
        {
            return;
        }
        var components = gameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            Refresh(components[i]);
        }
        var children = gameObject.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].GameObject, force);
        }
    }

    /// <summary>
    /// Must run before RunUpdates in a frame, since an enabled component is already in the update
    /// list before its Start.
    /// </summary>
    public void RunStarts()
    {
        // Components enabled by a Start are started in the same pass.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var component = startQueue[i];
            component.EngineLife.StartQueued = false;
            // A component disabled while waiting is dropped without being marked started; as
            // StartQueued is now false, its next enabling queues it again.
            if (component.IsDestroyed || !component.EngineLife.EnabledApplied || component.EngineLife.Started)
            {
                continue;
            }
            component.EngineLife.Started = true;
            Invoke(component, static c => c.Start());
        }
        startQueue.Clear();
    }

    public void RunUpdates() => updates.Run();

    public void RunLateUpdates() => lateUpdates.Run();

    public void QueueDestroy(EngineObject target) => destroyQueue.Add(target);

    public void ProcessDestroyQueue()
    {
        // OnDestroy may destroy more; those go to the fresh queue and are handled in the next round.
        while (destroyQueue.Count > 0)
        {
            (destroying, destroyQueue) = (destroyQueue, destroying);
            for (var i = 0; i < destroying.Count; i++)
            {
                DestroyNow(destroying[i]);
            }
            destroying.Clear();
        }
    }

    public void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject gameObject:
                DestroyGameObject(gameObject);
                break;
            case Transform transform:
                // The transform lives on, so the request is withdrawn; otherwise Destroy would
                // silently ignore later calls for it.
                transform.IsDestroyRequested = false;
                Log.Error($"A Transform cannot be destroyed on its own; destroy '{transform.GameObject.Name}' instead.");
                break;
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    private void DestroyGameObject(GameObject gameObject)
    {
        // Reached when a parent and its child are both queued: destroying the parent also ends the
        // child, whose own entry then has nothing left to do.
        if (gameObject.IsDestroyed)
        {
            return;
        }
        gameObject.MarkDying();
        // Has to come before CallOnDestroy, because RefreshHierarchy returns at once for an object
        // marked destroyed.
        RefreshHierarchy(gameObject, force: false);
        CallOnDestroy(gameObject);

        var transform = gameObject.Transform;
        // Unlinking comes last, so OnDestroy still finds the object in its place. Only the top
        // object is unlinked; its descendants stay attached to it.
        if (transform.Parent is { } parent)
        {
            parent.DetachChildForDestroy(transform);
            transform.ClearParentForDestroy();
        }
        else
        {
            host.Scenes.RemoveRoot(gameObject);
        }
    }

    /// <summary>
    /// Goes from parent to children. Marking the object first makes a Destroy or DestroyImmediate
    /// on it from a callback a no-op, while each component is marked only after its OnDisable.
    /// </summary>
    private void CallOnDestroy(GameObject gameObject)
    {
        gameObject.IsDestroyed = true;
        var components = gameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.EngineLife.EnabledApplied)
            {
                Disable(component);
            }
            component.IsDestroyed = true;
            // A component whose object was never active has had no Awake, so it gets no OnDestroy
            // either.
            if (component.EngineLife.Awoken)
            {
                Invoke(component, static c => c.OnDestroy());
            }
        }
        var children = gameObject.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CallOnDestroy(children[i].GameObject);
        }
    }

    /// <summary>Ends a component that was taken out of its object by a replacement (a transform swapped for a subtype).</summary>
    public void Retire(Component component)
    {
        // Leaves the frame lists and the registry without OnDisable or OnDestroy being called.
        if (component.EngineLife.EnabledApplied)
        {
            component.EngineLife.EnabledApplied = false;
            Unregister(component);
        }
        component.IsDestroyed = true;
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (component.EngineLife.EnabledApplied)
        {
            Disable(component);
        }
        component.IsDestroyed = true;
        if (component.EngineLife.Awoken)
        {
            Invoke(component, static c => c.OnDestroy());
        }
        // Removed after OnDestroy, so that call still sees the component among those of its
        // object.
        component.GameObject.RemoveComponent(component);
    }

    private void Disable(Component component)
    {
        // Cleared first, so a Refresh from within OnDisable does not disable the component again.
        component.EngineLife.EnabledApplied = false;
        Unregister(component);
        Invoke(component, static c => c.OnDisable());
    }

    private void Register(Component component)
    {
        var traits = component.EngineTraits;
        if (traits.HasUpdate)
        {
            updates.Add(component);
        }
        if (traits.HasLateUpdate)
        {
            lateUpdates.Add(component);
        }
        // The registry hears of the component before its OnEnable runs, so Added handlers come
        // first.
        host.Components.OnEnabled(component);
    }

    private void Unregister(Component component)
    {
        updates.Remove(component);
        lateUpdates.Remove(component);
        host.Components.OnDisabled(component);
    }

    /// <summary>
    /// Logs an exception from a callback instead of passing it on, so one failing component does
    /// not stop the others. The flags stay as set: a component whose Awake throws counts as awoken
    /// and can still be enabled.
    /// </summary>
    private static void Invoke(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{component.GetType().Name} on '{component.GameObject.Name}'");
        }
    }
}
