/*
 * Validates a catalogue entry's source path and turns it into an absolute file path under the
 * entry's content root. Resolve throws with the entry's address when the source or root is
 * missing, or when Problem returns a message.
 */
namespace Zorvan.Engine.Content;

/// <summary>Turns a catalogue entry's relative source into a file path that cannot leave the content root.</summary>
public static class ContentPaths
{
    /// <summary>Null when <paramref name="source"/> is a safe relative path; otherwise what is wrong with it.</summary>
    public static string? Problem(string source, string contentRoot)
    {
        if (source.Length == 0)
        {
            return "is empty";
        }
        if (source.Any(char.IsControl))
        {
            return "contains control characters";
        }
        // A leading backslash is tested explicitly because IsPathRooted does not treat it as
        // rooted on Unix.
        if (Path.IsPathRooted(source) || source.StartsWith('/') || source.StartsWith('\\'))
        {
            return "must be relative to the content root";
        }
        var segments = source.Split('/', '\\');
        // Whole segments are compared, so "a..b" passes, while "a/../b" is refused even though it
        // would end up inside the root.
        if (segments.Any(s => s == ".."))
        {
            return "must not climb out of the content root";
        }
        var root = Path.GetFullPath(contentRoot);
        var full = Path.GetFullPath(Path.Combine(root, source));
        // The separator after the root keeps siblings out: with root "/game/data", "/game/data2/x"
        // does not match "/game/data/".
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? null
            : "must stay inside the content root";
    }

    public static string Resolve(CatalogEntry entry)
    {
        var source = entry.Source ?? throw new InvalidOperationException($"'{entry.Address}' has no source file.");
        var root = entry.ContentRoot ?? throw new InvalidOperationException($"'{entry.Address}' has no content root.");
        if (Problem(source, root) is { } problem)
        {
            throw new InvalidOperationException($"Source of '{entry.Address}' {problem}.");
        }
        return Path.GetFullPath(Path.Combine(root, source));
    }
}
