/*
 * Collects a run's output in memory. Add and AddAddress throw rather than let two outputs share a
 * path or an address, or let an entry name a file that is not in Files. Add brings in a file with
 * its first address; AddAddress gives that file further ones, so it must come after.
 */
namespace Zorvan.ContentGen.Output;

/// <summary>Everything one run makes: files by path relative to the content root, and their catalogue entries.</summary>
public sealed class ContentSet
{
    /// <summary>
    /// Sorted ordinally, so the files are listed in the same order however they were added.
    /// </summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public List<(string Address, string Type, string Label, string Source)> Entries { get; } = [];

    public void Add(string source, byte[] bytes, string address, string type, string label)
    {
        if (!Files.TryAdd(source, bytes))
        {
            throw new InvalidOperationException($"Two outputs share the file '{source}'.");
        }
        if (Entries.Exists(e => e.Address == address))
        {
            throw new InvalidOperationException($"Two outputs share the address '{address}'.");
        }
        Entries.Add((address, type, label, source));
    }

    /// <summary>A second address for a file already made.</summary>
    public void AddAddress(string address, string type, string label, string source)
    {
        if (!Files.ContainsKey(source))
        {
            throw new InvalidOperationException($"No output '{source}' to give the address '{address}'.");
        }
        if (Entries.Exists(e => e.Address == address))
        {
            throw new InvalidOperationException($"Two outputs share the address '{address}'.");
        }
        Entries.Add((address, type, label, source));
    }
}
