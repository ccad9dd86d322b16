/*
 * Creates a component by reflection, after checks that turn an unsuitable type into an
 * ArgumentException naming it.
 */
namespace Zorvan.Engine;

/// <summary>Makes components from their type, as AddComponent and descriptions need.</summary>
internal static class ComponentFactory
{
    public static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        // This lookup finds public constructors only, so a type with just an internal or private
        // one is refused here.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} needs a public parameterless constructor.", nameof(type));
        }
        return (Component)Activator.CreateInstance(type)!;
    }
}
