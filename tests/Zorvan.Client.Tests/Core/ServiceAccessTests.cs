/*
 * Reads the client's sources as plain text and compares the files that mention the static game
 * instance with a fixed list. A mention in a comment or string counts too.
 */
namespace Zorvan.Client.Tests.Core;

/// <summary>Components are handed their services; only a few places ask the application object itself.</summary>
public class ServiceAccessTests
{
    /// <summary>The composition root's source, a screen asking whether it was opened alone, and the developer console.</summary>
    private static readonly string[] AskingTheApplicationObject =
        ["CheatItem.cs", "CheatManager.Developer.cs", "GameServiceSource.cs", "SceneController.cs"];

    [Fact]
    public void Only_the_composition_root_the_lonely_screen_check_and_the_developer_console_look_up_the_application_object()
    {
        var root = Path.Combine(Repository(), "src", "Zorvan.Client");
        // Separators are unified first so that the bin/ and obj/ prefixes match on Windows as
        // well. The ordinal sort must agree with the order of the expected list, because the
        // comparison is by position; a listed file that stops asking fails the test too.
        var asking = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(file => !Path.GetRelativePath(root, file).Replace('\\', '/').StartsWith("bin/", StringComparison.Ordinal)
                && !Path.GetRelativePath(root, file).Replace('\\', '/').StartsWith("obj/", StringComparison.Ordinal))
            .Where(file => File.ReadAllText(file).Contains("GameManager.Instance", StringComparison.Ordinal))
            .Select(Path.GetFileName)
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.Equal(AskingTheApplicationObject, asking);
    }

    private static string Repository()
    {
        // Climbs from the test output folder to the first parent holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
