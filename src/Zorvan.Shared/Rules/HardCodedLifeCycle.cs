/*
 * Builds one read-only table when the type is first initialised, giving each of six characters
 * 2000 ms, or 2 s, of protection in both cases. Ids match by exact case, and indexing with another
 * id throws.
 */
using System.Collections.ObjectModel;

namespace Zorvan.Shared;

/// <summary>The protection times per character, read by the match server.</summary>
public class HardCodedLifeCycle
{
    public static readonly IReadOnlyDictionary<string, LifeCycleData> Lifecycle = Build();

    private static IReadOnlyDictionary<string, LifeCycleData> Build()
    {
        var table = new OrderedDictionary<string, LifeCycleData>(StringComparer.Ordinal);
        // Every id gets its own row object, so changing a row's field affects that character
        // alone.
        foreach (var characterId in new[] { "cha0001", "cha0002", "cha0003", "cha0004", "cha0005", "cha0006" })
            table[characterId] = new LifeCycleData { BorningImmortalTimeStamp = 2000, InjuredImmortalTimeStamp = 2000 };
        return new ReadOnlyDictionary<string, LifeCycleData>(table);
    }
}
