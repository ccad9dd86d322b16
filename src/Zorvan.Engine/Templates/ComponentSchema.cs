namespace Zorvan.Engine.Templates;

/// <summary>
/// What a template may write for one component type: its properties, each applied by code, and its references to
/// other objects of the same template, bound by path once the whole tree exists.
/// </summary>
public abstract class ComponentSchema
{
    private protected readonly Dictionary<string, Action<Component, TemplateValue>> properties = new(StringComparer.Ordinal);
    private protected readonly Dictionary<string, ReferenceSlot> references = new(StringComparer.Ordinal);

    internal ComponentSchema(string typeName, Type componentType)
    {
        TypeName = typeName;
        ComponentType = componentType;
    }

    public string TypeName { get; }

    public Type ComponentType { get; }

    public IEnumerable<string> PropertyNames => properties.Keys;

    public IEnumerable<string> ReferenceNames => references.Keys;

    internal bool TryGetProperty(string name, out Action<Component, TemplateValue> apply) => properties.TryGetValue(name, out apply!);

    internal bool TryGetReference(string name, out ReferenceSlot slot) => references.TryGetValue(name, out slot!);

    internal IEnumerable<KeyValuePair<string, ReferenceSlot>> ReferenceSlots => references;

    internal abstract Component Add(GameObject gameObject);

    private protected Action<Component>? defaults;

    /// <summary>A reference: what it must point at, whether it may be left out, and how it is stored.</summary>
    internal sealed record ReferenceSlot(Type TargetType, bool Required, bool IsList, Func<GameObject, object?> Pick, Action<Component, object> Bind);
}

/// <summary>The schema of components of type <typeparamref name="T"/>; built fluently at registration.</summary>
public sealed class ComponentSchema<T> : ComponentSchema where T : Component, new()
{
    internal ComponentSchema(string typeName) : base(typeName, typeof(T))
    {
    }

    /// <summary>A property written in the template as <paramref name="name"/>; <paramref name="apply"/> reads and stores it.</summary>
    public ComponentSchema<T> Property(string name, Action<T, TemplateValue> apply)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(apply);
        if (name == "type" || references.ContainsKey(name))
        {
            throw new ArgumentException($"'{name}' is already a field of {TypeName}.", nameof(name));
        }
        properties[name] = (component, value) => apply((T)component, value);
        return this;
    }

    /// <summary>
    /// A reference to another object of the template, written as its path from the template's root ("Panel/Ok";
    /// "." is the root). <typeparamref name="TTarget"/> is a component found on that object, or the object itself.
    /// </summary>
    public ComponentSchema<T> Reference<TTarget>(string name, Action<T, TTarget> bind, bool required = true) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(bind);
        AddReference(name, new ReferenceSlot(typeof(TTarget), required, IsList: false, Pick<TTarget>, (c, target) => bind((T)c, (TTarget)target)));
        return this;
    }

    /// <summary>A list of references, written as an array of paths, bound in order.</summary>
    public ComponentSchema<T> References<TTarget>(string name, Action<T, IReadOnlyList<TTarget>> bind, bool required = true) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(bind);
        AddReference(name, new ReferenceSlot(typeof(TTarget), required, IsList: true, Pick<TTarget>,
            (c, targets) => bind((T)c, ((IReadOnlyList<object>)targets).Cast<TTarget>().ToArray())));
        return this;
    }

    /// <summary>What a component made from a template starts with before its properties, where that differs from code.</summary>
    public ComponentSchema<T> Defaults(Action<T> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        defaults = component => apply((T)component);
        return this;
    }

    internal override Component Add(GameObject gameObject)
    {
        var component = typeof(Transform).IsAssignableFrom(typeof(T)) ? gameObject.AddComponent(typeof(T)) : gameObject.AddComponent<T>();
        defaults?.Invoke(component);
        return component;
    }

    private void AddReference(string name, ReferenceSlot slot)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == "type" || properties.ContainsKey(name))
        {
            throw new ArgumentException($"'{name}' is already a field of {TypeName}.", nameof(name));
        }
        references[name] = slot;
    }

    private static object? Pick<TTarget>(GameObject target) where TTarget : class =>
        typeof(TTarget) == typeof(GameObject) ? target : target.GetComponent<TTarget>();
}
