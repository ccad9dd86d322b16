namespace Zorvan.Engine;

/// <summary>
/// A part of a <see cref="Engine.GameObject"/>. Override the life-cycle calls you need; the engine calls only those
/// a type overrides for the per-frame ones (Update, LateUpdate), so an idle component costs nothing per frame.
/// Components are made by the engine (AddComponent) and need a public parameterless constructor.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    // Life-cycle bookkeeping, owned by ComponentLifecycle. Prefixed so subclasses are free to use plain names.
    internal ComponentLifeState EngineLife = ComponentLifeState.Initial;
    private ComponentTraits? traits;

    public GameObject GameObject => owner ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached yet; use Awake or later instead of the constructor.");

    public Transform Transform => GameObject.Transform;

    public EngineHost Host => GameObject.Host;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Whether this component wants to be enabled on its own (always true except for a disabled <see cref="Behaviour"/>).</summary>
    internal virtual bool EngineEnabledSelf => true;

    /// <summary>True while the component's OnEnable has run and its OnDisable has not.</summary>
    public bool IsActiveAndEnabled => EngineLife.EnabledApplied;

    internal override EngineHost OwnerHost => GameObject.Host;

    internal bool IsAttached => owner is not null;

    internal ComponentTraits EngineTraits => traits ??= ComponentTraits.Of(GetType());

    internal void EngineAttach(GameObject gameObject) => owner = gameObject;

    /// <summary>
    /// Whether a required <see cref="ServiceAttribute"/> property nobody provides is an error as this component wakes;
    /// false for a component that will not run without its services anyway (it logs its own reason).
    /// </summary>
    protected internal virtual bool ExpectsServices => true;

    /// <summary>Called once, the first time the object is active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Called once, before the first Update, at the start of the first frame in which the component is enabled.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Called when the component or its object is destroyed, if it was ever awoken.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on a copy made by Instantiate, after its references into the copied hierarchy are pointed at the copies
    /// and before it wakes. Event fields start empty on a copy; rebuild other per-instance state here.
    /// </summary>
    protected internal virtual void OnCloned() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
}
