namespace Zorvan.Engine.Animation;

/// <summary>
/// Which transforms a layer may move. An entry with a '/' is a path: that transform and everything under it. An entry
/// without one is a bone name: any transform of that name and everything under it, wherever it hangs (so a hair chain
/// spliced under a head bone is still found).
/// </summary>
public sealed class AnimationMask
{
    private readonly string[] paths;
    private readonly HashSet<string> names;

    public AnimationMask(params string[] entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        paths = entries.Where(e => e.Contains('/')).Select(e => e.TrimEnd('/')).ToArray();
        names = entries.Where(e => e.Length > 0 && !e.Contains('/')).ToHashSet(StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Entries => [.. paths, .. names];

    /// <summary>Whether the transform at <paramref name="path"/> (names from the animated root, joined by '/') is moved.</summary>
    public bool Includes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var prefix in paths)
        {
            if (path == prefix || (path.Length > prefix.Length && path.StartsWith(prefix, StringComparison.Ordinal) && path[prefix.Length] == '/'))
                return true;
        }
        if (names.Count == 0) return false;
        foreach (var segment in path.Split('/'))
            if (names.Contains(segment)) return true;
        return false;
    }
}
