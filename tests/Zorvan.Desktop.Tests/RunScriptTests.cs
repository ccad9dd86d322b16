/*
 * Checks when run.sh installs packages, builds the game or goes straight to starting it. xUnit
 * makes a new instance for each test case, so each works in its own temporary git repository, set
 * up by the constructor and deleted by Dispose. A test changes files through Write or Git, then
 * calls Run, which returns the exit code, the output and the commands logged during that one run.
 * What earlier runs left in the folder affects later ones, so the order of Run calls within a test
 * matters.
 */
using System.Diagnostics;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// ./run.sh on a small checkout of its own, with a stand-in `dotnet` that logs each call and writes the game's
/// assembly when asked to build, and a stand-in package check that logs each call.
/// </summary>
public sealed class RunScriptTests : IDisposable
{
    private const string Game = "src/Zorvan.Desktop/bin/Release/net10.0/Zorvan.Desktop.dll";
    private readonly string root = Path.Combine(Path.GetTempPath(), "zorvan-run-script-" + Guid.NewGuid().ToString("N"));
    private string Log => Path.Combine(root, "calls.log");

    public RunScriptTests()
    {
        Directory.CreateDirectory(root);
        File.Copy(Path.Combine(RepositoryRoot(), "run.sh"), Path.Combine(root, "run.sh"));
        Write("tools/install-deps.sh", "echo \"deps $*\" >>calls.log\n");
        Write(".gitignore", "bin/\nobj/\ncalls.log\nstand-in/\n");
        Write("Directory.Build.props", "<Project />\n");
        Write("Directory.Packages.props", "<Project />\n");
        Write(".editorconfig", "root = true\n");
        Write("src/Zorvan.Desktop/Zorvan.Desktop.csproj", "<Project />\n");
        Write("src/Zorvan.Desktop/Program.cs", "class Program { }\n");
        Write("content/fonts/names.txt", "Noto\n");
        Write("README.md", "notes\n");
        // The closing quotes' indentation is stripped, which puts #! in the first column, and the
        // blank last line ends the script with a newline. The assembly's content comes from the
        // clock's nanoseconds, so builds differ in content.
        Write("stand-in/dotnet", """
            #!/bin/sh
            echo "dotnet $*" >>calls.log
            if [ "$1" = build ]; then
              mkdir -p src/Zorvan.Desktop/bin/Release/net10.0
              date +%N >src/Zorvan.Desktop/bin/Release/net10.0/Zorvan.Desktop.dll
            fi

            """);
        // Mode 755: the owner may write, everyone may read and execute. Without the execute bit
        // the shell could not run it as a command. Rewriting the file later keeps the mode.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(root, "stand-in/dotnet"), (UnixFileMode)0b111_101_101);
        Git("init", "-q");
        Git("add", "-A");
        Git("commit", "-q", "-m", "start");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_first_run_installs_and_builds_saying_so_and_an_unchanged_second_run_starts_the_game_at_once()
    {
        var first = Run("--screenshot", "a.png");
        Assert.Contains("Building the game (first run: a few minutes)...", first.Output);
        Assert.Equal(["deps ", "dotnet build src/Zorvan.Desktop/Zorvan.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly",
            "deps --check", $"dotnet {Game} --screenshot a.png"], first.Calls);

        var second = Run();
        Assert.Equal([$"dotnet {Game}"], second.Calls);
        Assert.DoesNotContain("Building", second.Output);

        // Touched but not changed, and a file outside the game's inputs changed: still nothing to build.
        File.SetLastWriteTimeUtc(Path.Combine(root, "src/Zorvan.Desktop/Program.cs"), DateTime.UtcNow);
        Write("README.md", "other notes\n");
        Assert.Equal([$"dotnet {Game}"], Run().Calls);
    }

    public static TheoryData<string> Changes => new()
    {
        "edit a source", "stage an edit", "commit an edit", "add a source", "delete a source", "edit the project",
        "edit the shared build properties", "add content", "edit content", "build the game by other means",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_game_is_built_from_builds_it_again_once(string change)
    {
        // The first run builds and the second proves that nothing is pending, so a later build can
        // only come from the change below.
        Run();
        Assert.Equal([$"dotnet {Game}"], Run().Calls);

        switch (change)
        {
            case "edit a source": Write("src/Zorvan.Desktop/Program.cs", "class Program { int x; }\n"); break;
            // Once staged, the edit no longer shows in a plain git diff; once committed, as in the
            // next case, git status is clean too. Both must still cause a build.
            case "stage an edit": Write("src/Zorvan.Desktop/Program.cs", "class Program { int y; }\n"); Git("add", "-A"); break;
            case "commit an edit": Write("src/Zorvan.Desktop/Program.cs", "class Program { int z; }\n"); Git("commit", "-q", "-am", "z"); break;
            // An untracked file, which git diff does not list.
            case "add a source": Write("src/Zorvan.Desktop/Extra.cs", "class Extra { }\n"); break;
            case "delete a source": File.Delete(Path.Combine(root, "src/Zorvan.Desktop/Program.cs")); break;
            case "edit the project": Write("src/Zorvan.Desktop/Zorvan.Desktop.csproj", "<Project Sdk=\"x\" />\n"); break;
            case "edit the shared build properties": Write("Directory.Build.props", "<Project><PropertyGroup /></Project>\n"); break;
            case "add content": Write("content/fonts/more.txt", "Sans\n"); break;
            case "edit content": Write("content/fonts/names.txt", "Noto Sans\n"); break;
            // The assembly lies under the ignored bin/, so git reports no change for this case.
            case "build the game by other means": Write(Game, "another build\n"); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        var rebuilt = Run();
        Assert.Contains("Building the game...", rebuilt.Output);
        // The whole list is compared, so a rebuild that also called the package check would fail
        // here.
        Assert.Equal([$"dotnet build src/Zorvan.Desktop/Zorvan.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly", $"dotnet {Game}"],
            rebuilt.Calls);
        Assert.Equal([$"dotnet {Game}"], Run().Calls);
    }

    [Fact]
    public void A_failed_build_is_not_remembered()
    {
        // Logs each call as before but exits with 1 for build and 0 for anything else.
        Write("stand-in/dotnet", "#!/bin/sh\necho \"dotnet $*\" >>calls.log\n[ \"$1\" = build ] && exit 1\nexit 0\n");
        var failed = Run();
        Assert.NotEqual(0, failed.ExitCode);
        Assert.DoesNotContain($"dotnet {Game}", failed.Calls);
        // The bare install call belongs to a first run, so seeing it again shows that the failed
        // attempt did not count as one.
        Assert.Contains("deps ", Run().Calls);
    }

    private (int ExitCode, string Output, string[] Calls) Run(params string[] args)
    {
        // Starts each run with an empty log, so the returned calls are from this run alone.
        // Deleting a missing file does nothing.
        File.Delete(Log);
        var start = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(root, "run.sh"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["PATH"] = Path.Combine(root, "stand-in") + ":" + Environment.GetEnvironmentVariable("PATH");
        using var process = Process.Start(start)!;
        // Both streams are drained while the script runs; a full pipe would otherwise block it and
        // the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "run.sh did not finish");
        var calls = File.Exists(Log) ? File.ReadAllLines(Log) : [];
        return (process.ExitCode, output.Result + errors.Result, calls);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private void Git(params string[] args)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        // Options given with -c must precede the subcommand. They let commits work on a machine
        // with no git identity and without asking for a signing key.
        foreach (var arg in new[] { "-c", "user.name=Test", "-c", "user.email=test@localhost", "-c", "commit.gpgsign=false" }.Concat(args))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"git {string.Join(' ', args)}: {errors.Result}");
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder; Parent is null at the top of the drive, which ends
        // the loop and leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("No Zorvan.slnx above " + AppContext.BaseDirectory);
    }
}
