/*
 * Compares the namespace declared in each source file of the game project with the one its folder
 * calls for. Mismatches are gathered and reported together, so one run lists them all.
 */
using System.Text.RegularExpressions;

namespace Zorvan.Client.Tests.Core;

public partial class NamespaceLayoutTests
{
    /// <summary>Folders whose namespace keeps the name the word filter and the cheat console are known by.</summary>
    private static readonly Dictionary<string, string> Named = new(StringComparer.Ordinal)
    {
        ["Developer/Cheat"] = "Zorvan.Client.Cheat",
        ["Profanity/Filter"] = "ProfanityFilter",
        ["Profanity/Filter/Interfaces"] = "ProfanityFilter.Interfaces",
    };

    [Fact]
    public void Every_folder_of_the_game_holds_one_namespace_that_of_its_subsystem()
    {
        var root = Path.Combine(Repository(), "src", "Zorvan.Client");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output is left out, and so are files directly in the project folder, which
            // have no subsystem.
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            if (folder.Length == 0) continue;
            // Named is matched on the whole folder path, otherwise the first folder alone decides:
            // "Profanity/Filter" gives "ProfanityFilter", but a folder "A/B" outside the table
            // gives "Zorvan.Client.A".
            var expected = Named.GetValueOrDefault(folder) ?? "Zorvan.Client." + folder.Split('/')[0];
            var declared = NamespaceLine().Match(File.ReadAllText(file)) is { Success: true } found ? found.Groups[1].Value : "(global)";
            if (declared != expected) wrong.Add($"{relative}: {declared}, expected {expected}");
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static string Repository()
    {
        // Climbs from the test's output folder until the solution file is found; above the drive's
        // root Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Multiline lets the match begin at any line, below the usings. The semicolon is required, so
    /// a namespace with braces counts as "(global)".
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
