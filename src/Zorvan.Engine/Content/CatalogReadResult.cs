namespace Zorvan.Engine.Content;

/// <summary>The entries read from a catalogue file and the problems found in it (each naming the file and field).</summary>
public sealed record CatalogReadResult(IReadOnlyList<CatalogEntry> Entries, IReadOnlyList<string> Errors)
{
    /// <summary>How many entries were added to the catalogue (duplicates are skipped).</summary>
    public int Added { get; init; }
}
