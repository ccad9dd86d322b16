namespace Zorvan.Engine.Templates;

/// <summary>
/// The component types templates may name, per host. Only registered names can be made from a file, so a template
/// never chooses arbitrary code; the engine registers its own widgets, the game adds its components.
/// </summary>
public sealed class TemplateComponentTypes
{
    private readonly Dictionary<string, ComponentSchema> schemas = new(StringComparer.Ordinal);

    private TemplateComponentTypes()
    {
    }

    public static TemplateComponentTypes Of(EngineHost host) => host.GetOrAddService(static _ =>
    {
        var types = new TemplateComponentTypes();
        EngineTemplateTypes.Register(types);
        return types;
    });

    public IEnumerable<ComponentSchema> Schemas => schemas.Values;

    /// <summary>Lets templates add <typeparamref name="T"/> as <paramref name="typeName"/>; returns its schema to describe.</summary>
    public ComponentSchema<T> Register<T>(string typeName) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (schemas.TryGetValue(typeName, out var existing))
        {
            return existing as ComponentSchema<T> ?? throw new ArgumentException(
                $"Template component '{typeName}' is already registered for {existing.ComponentType.Name}.", nameof(typeName));
        }
        var schema = new ComponentSchema<T>(typeName);
        schemas[typeName] = schema;
        return schema;
    }

    public bool IsRegistered(string typeName) => schemas.ContainsKey(typeName);

    public bool TryGet(string typeName, out ComponentSchema schema) => schemas.TryGetValue(typeName, out schema!);
}
