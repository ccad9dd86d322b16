/*
 * Guards the match between the generator's output and the content folder kept in the repository.
 * The fixture's run is compared with the committed files in both directions: made but missing or
 * different, and present in an owned folder but no longer made. The other tests generate again,
 * once in memory to show that the bytes repeat and once into a temporary folder to check writing
 * and clean-up.
 */
using System.Security.Cryptography;

namespace Zorvan.ContentGen.Tests;

public sealed class RegenerationTests(GeneratedContent content) : IClassFixture<GeneratedContent>
{
    [Fact]
    public void Regenerating_changes_no_committed_file_and_leaves_none_out()
    {
        // Differences are gathered rather than asserted one by one, so a single failure names each
        // file that needs committing.
        var differing = new List<string>();
        foreach (var (path, bytes) in content.Set.Files)
        {
            var committed = Path.Combine(GeneratedContent.ContentRoot, path);
            if (!File.Exists(committed))
            {
                differing.Add(path + " (not committed)");
            }
            else if (!SHA256.HashData(File.ReadAllBytes(committed)).AsSpan().SequenceEqual(SHA256.HashData(bytes)))
            {
                differing.Add(path + " (differs)");
            }
        }
        Assert.True(differing.Count == 0, "Run the content generator (see README) and commit its output: " + string.Join(", ", differing));
    }

    [Fact]
    public void Committed_generated_folders_hold_nothing_the_generator_no_longer_makes()
    {
        // Compared ordinally, so a committed file whose name differs only in case counts as stale.
        var made = content.Set.Files.Keys.ToHashSet(StringComparer.Ordinal);
        var stale = ContentBuild.OwnedFolders
            .Select(folder => Path.Combine(GeneratedContent.ContentRoot, folder))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            .Select(file => Path.GetRelativePath(GeneratedContent.ContentRoot, file).Replace('\\', '/'))
            .Where(file => !made.Contains(file))
            .ToList();
        Assert.Empty(stale);
    }

    [Fact]
    public void Two_runs_make_the_same_bytes()
    {
        var again = ContentBuild.Make(GeneratedContent.ContentRoot);
        // With the paths known to be equal, the lookup by path in the loop cannot miss.
        Assert.Equal(content.Set.Files.Keys, again.Files.Keys);
        foreach (var (path, bytes) in content.Set.Files)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(again.Files[path]), path);
        }
    }

    [Fact]
    public void A_run_into_a_folder_writes_every_file_and_removes_only_stale_files_of_its_own_folders()
    {
        var folder = Directory.CreateTempSubdirectory("zorvan-contentgen-").FullName;
        try
        {
            // One file sits in a folder the generator owns under a name it does not make, the
            // other in a folder outside its care; only the first may go.
            var stale = Path.Combine(folder, "models", "avatar", "cha9999.glb");
            var foreign = Path.Combine(folder, "audio", "keep.wav");
            Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
            Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
            File.WriteAllText(stale, "old");
            File.WriteAllText(foreign, "sound");

            var made = ContentBuild.Run(folder, GeneratedContent.ContentRoot);

            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(foreign));
            foreach (var (path, bytes) in made.Files)
            {
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, path)));
            }
        }
        finally
        {
            // Runs when an assertion fails too, so no temporary folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
