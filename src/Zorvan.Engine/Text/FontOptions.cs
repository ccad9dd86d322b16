namespace Zorvan.Engine.Text;

/// <summary>
/// Where a product's fonts are and which files make its two families: a content folder looked for upward from the
/// program's folder, then system folders, each searched for the family's files.
/// </summary>
public sealed record FontOptions
{
    public static readonly FontOptions None = new();

    /// <summary>A folder path relative to some folder above the program (the repository's), such as "content/fonts".</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Absolute folders tried after the content folder.</summary>
    public IReadOnlyList<string> SystemFolders { get; init; } = [];

    public FontFamilyFiles? Latin { get; init; }

    public FontFamilyFiles? Thai { get; init; }
}

/// <summary>One family's files; a style without a file is drawn from a sibling style.</summary>
public sealed record FontFamilyFiles(string Regular, string Bold, string? Italic = null, string? BoldItalic = null);
