namespace Zorvan.Engine.Content;

/// <summary>
/// One asset of the catalogue. <see cref="Source"/> is a path relative to the content root and is the only part
/// ever used to reach a file; the address is a key and nothing else.
/// </summary>
public sealed record CatalogEntry(string Address, AssetType Type, IReadOnlyList<string> Labels)
{
    public string? Guid { get; init; }

    public string? Source { get; init; }

    /// <summary>For scenes: the scene's name once loaded (default: the address's last segment without extension).</summary>
    public string? SceneName { get; init; }

    /// <summary>The folder <see cref="Source"/> is relative to.</summary>
    public string? ContentRoot { get; init; }

    public string EffectiveSceneName => SceneName ?? Path.GetFileNameWithoutExtension(Address.Replace('\\', '/').Split('/')[^1]);
}
