namespace Zorvan.Engine.Text;

/// <summary>Finds the folders that may hold a product's fonts: its content folder above the program, then its system folders.</summary>
public static class FontLocator
{
    public static IReadOnlyList<string> FindFontDirectories(FontOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var found = new List<string>();
        if (options.ContentFolder is { Length: > 0 } contentFolder)
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, contentFolder);
                if (Directory.Exists(candidate))
                {
                    found.Add(candidate);
                    break;
                }
            }
        }

        found.AddRange(options.SystemFolders.Where(Directory.Exists));
        return found;
    }
}
