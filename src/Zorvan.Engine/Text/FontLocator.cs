namespace Zorvan.Engine.Text;

/// <summary>Finds the folders that may hold the fonts: the repository's content/fonts, then the system's Noto fonts.</summary>
public static class FontLocator
{
    private const string ContentFolder = "content/fonts";
    private const string SystemNotoFolder = "/usr/share/fonts/truetype/noto";

    public static IReadOnlyList<string> FindFontDirectories()
    {
        var found = new List<string>();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ContentFolder);
            if (Directory.Exists(candidate))
            {
                found.Add(candidate);
                break;
            }
        }

        if (Directory.Exists(SystemNotoFolder))
        {
            found.Add(SystemNotoFolder);
        }

        return found;
    }
}
