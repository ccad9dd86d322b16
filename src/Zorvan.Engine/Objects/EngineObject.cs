using System.Diagnostics.CodeAnalysis;

namespace Zorvan.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// A destroyed object stays a valid reference; ask <see cref="EngineObjectExtensions.IsAlive"/> before using it.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    public int InstanceId { get; } = Interlocked.Increment(ref nextInstanceId);

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame of a <see cref="Destroy(EngineObject?)"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set by <see cref="Destroy(EngineObject?)"/>; the object still lives until the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    internal abstract EngineHost OwnerHost { get; }

    /// <summary>Destroys the object at the end of the current frame. Null or already destroyed objects are ignored.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!target.IsAlive() || target.IsDestroyRequested)
        {
            return;
        }
        target.IsDestroyRequested = true;
        target.OwnerHost.Lifecycle.QueueDestroy(target);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time, at the end of that frame.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds)
    {
        if (!target.IsAlive())
        {
            return;
        }
        if (delaySeconds <= 0)
        {
            Destroy(target);
            return;
        }
        DestroyLater(target, delaySeconds).Forget($"Delayed destroy of '{target.Name}'");
    }

    /// <summary>Destroys the object now, running its OnDisable and OnDestroy calls before returning.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive())
        {
            return;
        }
        target.IsDestroyRequested = true;
        target.OwnerHost.Lifecycle.DestroyNow(target);
    }

    /// <summary>Clones <paramref name="original"/> and its children under <paramref name="parent"/> (the active scene when null).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Clones the object that carries <paramref name="original"/> and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var index = original.GameObject.ComponentList.IndexOf(original);
        var clone = ObjectCloner.Clone(original.GameObject, parent, worldPositionStays);
        return (T)clone.ComponentList[index];
    }

    /// <summary>Moves a root object into the scene that no scene load or unload ever removes.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Host.Scenes.MoveToPersistentScene(target);
    }

    /// <summary>The first enabled component of the type in the current host's scenes, or null.</summary>
    public static T? FindFirstObjectByType<T>() where T : class
    {
        var found = EngineHost.Current.Components.Of<T>();
        return found.Count > 0 ? found[0] : null;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    private static async Task DestroyLater(EngineObject target, float delaySeconds)
    {
        await FrameWaits.Of(target.OwnerHost).Delay(delaySeconds);
        Destroy(target);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? target) => target is not null && !target.IsDestroyed;
}
