using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvan.Engine;

/// <summary>
/// Fills the <see cref="ServiceAttribute"/> properties of components as they are added and as they wake. A service
/// comes from, in order: an instance handed in with <see cref="Provide{T}"/>, then the sources the game adds (its
/// composition root).
/// Components read their services from their properties and never look them up.
/// </summary>
public sealed class ServiceInjection
{
    private static readonly ConcurrentDictionary<Type, (PropertyInfo Property, bool Required)[]> declared = new();

    private readonly Dictionary<Type, object> provided = [];
    private readonly List<Func<Type, object?>> sources = [];
    private ServiceInjection()
    {
    }

    public static ServiceInjection Of(EngineHost host) => host.GetOrAddService(static _ => new ServiceInjection());

    /// <summary>Hands every component that declares a <typeparamref name="T"/> this instance, over any source.</summary>
    public void Provide<T>(T service) where T : class => provided[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public void Withdraw<T>() where T : class => provided.Remove(typeof(T));

    /// <summary>A source asked for each declared type; null when it has none of that type.</summary>
    public void AddSource(Func<Type, object?> source) => sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    public object? Resolve(Type type)
    {
        if (provided.TryGetValue(type, out var service))
        {
            return service;
        }
        foreach (var source in sources)
        {
            if (source(type) is { } found && type.IsInstanceOfType(found))
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The types <paramref name="componentType"/> declares as services.</summary>
    public static IEnumerable<Type> Declared(Type componentType) => DeclaredOf(componentType).Select(d => d.Property.PropertyType);

    internal static bool Declares(Type componentType) => DeclaredOf(componentType).Length > 0;

    /// <summary>
    /// Fills what is still empty. Called as the component is added to an object (a part used before it wakes, such
    /// as a page of a hidden tab, already has its services) and again just before it wakes, which also reports a
    /// required service nobody provides.
    /// </summary>
    internal void Inject(Component component, bool report = true)
    {
        foreach (var (property, required) in DeclaredOf(component.GetType()))
        {
            if (property.GetValue(component) is not null)
            {
                continue;
            }
            var service = Resolve(property.PropertyType);
            if (service is not null)
            {
                property.SetValue(component, service);
            }
            else if (report && required && component.ExpectsServices)
            {
                Log.Error($"{component.GetType().Name} on '{component.GameObject.Name}' uses a {property.PropertyType.Name}, and no service of that type is provided.");
            }
        }
    }

    private static (PropertyInfo Property, bool Required)[] DeclaredOf(Type type) => declared.GetOrAdd(type, static t =>
        t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(p => (Property: p, Attribute: p.GetCustomAttribute<ServiceAttribute>()))
            .Where(p => p.Attribute is not null && p.Property.CanWrite && p.Property.GetIndexParameters().Length == 0)
            .Select(p => (p.Property, p.Attribute!.Required))
            .ToArray());
}
