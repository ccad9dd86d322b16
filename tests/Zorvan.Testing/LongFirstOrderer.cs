using Xunit.Abstractions;

namespace Zorvan.Testing;

/// <summary>
/// Starts the test classes that carry the trait <c>Length=Long</c> before the others, so a run does not end waiting on
/// a long race begun late; the rest keep the order they were found in. Used as an assembly's test collection orderer.
/// </summary>
public sealed class LongFirstOrderer : ITestCollectionOrderer
{
    public const string Name = "Zorvan.Testing.LongFirstOrderer";
    public const string Assembly = "Zorvan.Testing";
    public const string Trait = "Length";
    public const string Long = "Long";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var collections = testCollections.ToList();
        return collections.Where(IsLong).Concat(collections.Where(c => !IsLong(c)));
    }

    // A class's own collection is named after it.
    private static bool IsLong(ITestCollection collection)
    {
        var assembly = collection.TestAssembly.Assembly;
        const string prefix = "Test collection for ";
        if (!collection.DisplayName.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        var type = assembly.GetType(collection.DisplayName[prefix.Length..]);
        return type is not null && type.GetCustomAttributes(typeof(TraitAttribute).AssemblyQualifiedName!)
            .Any(a => a.GetConstructorArguments().ToArray() is [Trait, Long]);
    }
}
