using Zorvan.Engine.Scenes;

namespace Zorvan.Engine;

/// <summary>
/// A named object of a scene: an active flag, a tag, a layer, a <see cref="Engine.Transform"/> and further components.
/// Made without a parent it lands in the active scene (or in the scene being built).
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> components = [];
    private string name;
    private string tag = DefaultTag;
    private int layer;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool dying;
    private int constructionDepth;

    /// <summary>The scene a root object belongs to; null for children and for objects being built detached.</summary>
    internal Scene? RootScene;

    public GameObject() : this(EngineHost.Current, "GameObject", Type.EmptyTypes)
    {
    }

    public GameObject(string name) : this(EngineHost.Current, name, Type.EmptyTypes)
    {
    }

    /// <summary>
    /// Makes an object with the given components. A type derived from <see cref="Engine.Transform"/> among them
    /// becomes the object's transform in place of the plain one.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(EngineHost.Current, name, componentTypes)
    {
    }

    public GameObject(EngineHost host, string name, params Type[] componentTypes)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(componentTypes);
        Host = host;
        this.name = name;

        var transformType = typeof(Transform);
        foreach (var type in componentTypes)
        {
            if (typeof(Transform).IsAssignableFrom(type))
            {
                transformType = type;
            }
        }

        constructionDepth++;
        Transform = (Transform)ComponentFactory.Create(transformType);
        AttachComponent(Transform);
        host.Scenes.PlaceNewRoot(this);
        foreach (var type in componentTypes)
        {
            if (!typeof(Transform).IsAssignableFrom(type))
            {
                AttachComponent(ComponentFactory.Create(type));
            }
        }
        constructionDepth--;
        host.Lifecycle.RefreshHierarchy(this, force: true);
    }

    public EngineHost Host { get; }

    public Transform Transform { get; private set; }

    public override string Name
    {
        get => name;
        set => name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag
    {
        get => tag;
        set
        {
            tag = value ?? throw new ArgumentNullException(nameof(value));
            // Decoration that lower quality levels leave out is sorted before the frame draws it.
            if (string.Equals(value, QualityProfile.SceneryDetailTag, StringComparison.Ordinal))
                Rendering.SceneryDetail.Of(Host).Add(this);
        }
    }

    /// <summary>Layer index, 0 to 31, used by physics and cameras as a bit of a mask.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, with every ancestor active and its scene loaded and activated.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The scene of this object's root; null while the object is being built detached or after it is destroyed.</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    internal override EngineHost OwnerHost => Host;

    internal bool Dying => dying;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Switches the object on or off; the change cascades to its children's OnEnable / OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        Host.Lifecycle.RefreshHierarchy(this, force: false);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. Adding a <see cref="Engine.Transform"/> subtype replaces the plain transform, keeping its
    /// placement, parent and children.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'.");
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }
        var component = ComponentFactory.Create(type);
        AttachComponent(component);
        if (constructionDepth == 0)
        {
            Host.Lifecycle.Refresh(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds the components of the type on this object and its descendants, depth first, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        GetComponents(results);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>First component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var current = Transform; current is not null; current = current.Parent)
        {
            var go = current.GameObject;
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }
            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active object with the given name in the current host's loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => EngineHost.Current.Scenes.FindActiveObject(name);

    /// <summary>This object or the first descendant (depth first) with the given name.</summary>
    public GameObject? FindInChildren(string childName) => Transform.FindDeep(childName)?.GameObject;

    internal bool RecomputeActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = !dying && !IsDestroyed && activeSelf &&
                  (parent is not null ? parent.GameObject.activeInHierarchy : RootScene is { IsActivated: true });
        if (now == activeInHierarchy)
        {
            return false;
        }
        activeInHierarchy = now;
        return true;
    }

    internal void MarkDying() => dying = true;

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>Adds a copied component; its life cycle starts when the clone is placed.</summary>
    internal void AttachClonedComponent(Component component) => AttachComponent(component);

    private void AttachComponent(Component component)
    {
        component.EngineAttach(this);
        components.Add(component);
        if (ServiceInjection.Declares(component.GetType()))
        {
            ServiceInjection.Of(Host).Inject(component, report: false);
        }
    }

    private Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(Transform))
        {
            return Transform;
        }
        if (Transform.GetType() != typeof(Transform))
        {
            throw new InvalidOperationException(
                $"'{name}' already has a {Transform.GetType().Name}; it cannot become a {type.Name}.");
        }
        var replacement = (Transform)ComponentFactory.Create(type);
        replacement.EngineAttach(this);
        replacement.TakePlacementFrom(Transform);
        components[0] = replacement;
        Host.Lifecycle.Retire(Transform);
        Transform = replacement;
        if (constructionDepth == 0)
        {
            Host.Lifecycle.Refresh(replacement);
        }
        return replacement;
    }
}
