using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvan.Engine.Preferences;

namespace Zorvan.Benchmarks.StartUp;

/// <summary>
/// The game's start to its title screen against an empty MonoGame window drawing one frame, each a fresh process on
/// a fresh device folder whose language is already chosen, with the local servers started by the game on free ports.
/// Prints each step's median time and the ratio of the start-up less its fixed waits and fades to the empty window.
/// Needs a display (run under xvfb-run) and a built Zorvan.Desktop.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
public class StartUpBenchmark
{
    private readonly List<StartUpRun> games = [];
    private readonly List<StartUpRun> emptyWindows = [];
    private string desktop = null!;
    private string root = null!;

    [GlobalSetup]
    public void Setup()
    {
        desktop = Path.Combine(RepositoryRoot(), "src", "Zorvan.Desktop", "bin", "Release", "net10.0", "Zorvan.Desktop.dll");
        if (!File.Exists(desktop)) throw new FileNotFoundException("Build the solution first: no " + desktop);
        root = Directory.CreateTempSubdirectory("zorvan-startup-").FullName;
    }

    [GlobalCleanup]
    public void Report()
    {
        // The first run of each warms the disk cache and is left out.
        var game = games.Skip(1).ToList();
        var empty = emptyWindows.Skip(1).ToList();
        if (game.Count == 0 || empty.Count == 0) return;
        var total = Median(game.Select(r => r.TotalMs));
        var fixedWaits = Median(game.Select(r => r.FixedMs));
        var net = Median(game.Select(r => r.TotalMs - r.FixedMs));
        var window = Median(empty.Select(r => r.TotalMs));
        Console.WriteLine($"// Start-up steps (median ms since process start over {game.Count} runs):");
        foreach (var step in game[0].Steps.Select(s => s.Step).Distinct())
        {
            var times = game.SelectMany(r => r.Steps.Where(s => s.Step == step).Take(1)).Select(s => s.AtMs).ToList();
            Console.WriteLine($"//   {step,-28} {Median(times),8:F0}");
        }
        Console.WriteLine($"// Game to title: {total:F0} ms (min {game.Min(r => r.TotalMs):F0}, max {game.Max(r => r.TotalMs):F0}); fixed waits and fades {fixedWaits:F0} ms; " +
                          $"less them {net:F0} ms (min {game.Min(r => r.TotalMs - r.FixedMs):F0}, max {game.Max(r => r.TotalMs - r.FixedMs):F0})");
        Console.WriteLine($"// Empty window, one frame: {window:F0} ms (min {empty.Min(r => r.TotalMs):F0}, max {empty.Max(r => r.TotalMs):F0})");
        Console.WriteLine($"// Ratio (start-up less fixed waits and fades) / empty window: {net / window:F2}");
        // Each game run against the empty window started just before it, on the same load.
        var pairs = game.Zip(empty, (g, e) => (g.TotalMs - g.FixedMs) / e.TotalMs).ToList();
        Console.WriteLine($"// Ratio in each pair: {string.Join(", ", pairs.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; " +
                          $"{pairs.Count(r => r >= 2)} of {pairs.Count} pairs at 2 or over");
        // One whole run, the one nearest the median, shows how the steps and the fixed waits overlap.
        var typical = game.MinBy(r => Math.Abs(r.TotalMs - r.FixedMs - net))!;
        Console.WriteLine($"// The run nearest the median ({typical.TotalMs - typical.FixedMs:F0} ms less its fixed waits and fades):");
        foreach (var line in typical.StartUpLines) Console.WriteLine("//   " + line);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>An empty window, then the game: both in one run, so their ratio compares like with like on a busy machine.</summary>
    [Benchmark]
    public double EmptyWindowThenGame() => EmptyWindow() + GameToTitle();

    private double EmptyWindow()
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvan.Benchmarks.dll"));
        start.ArgumentList.Add(EmptyWindowChild.Flag);
        var run = StartUpRun.Time(start, EmptyWindowChild.FirstFrameLine);
        emptyWindows.Add(run);
        return run.TotalMs;
    }

    private double GameToTitle()
    {
        var device = Path.Combine(root, Guid.NewGuid().ToString("N"));
        var config = Path.Combine(device, "config");
        var preferences = new PreferenceStore(Path.Combine(config, "zorvan", PreferenceStore.FileName));
        preferences.SetInt("LanguageInstall", 1);
        preferences.Save();
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = Path.GetDirectoryName(desktop)! };
        start.ArgumentList.Add(desktop);
        start.ArgumentList.Add("--game");
        start.Environment["XDG_CONFIG_HOME"] = config;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(device, "data");
        start.Environment["ZORVAN_BACKEND_LOCAL_PORT"] = FreePort().ToString(CultureInfo.InvariantCulture);
        start.Environment["ZORVAN_MATCH_LOCAL_ADDRESS"] = $"http://127.0.0.1:{FreePort().ToString(CultureInfo.InvariantCulture)}/";
        start.Environment["ZORVAN_LOCAL_SERVER_IDLE_SECONDS"] = "2";
        start.Environment["LocalBackend__DatabasePath"] = Path.Combine(device, "backend.db");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) start.Environment["ALSOFT_DRIVERS"] = "null";
        var run = StartUpRun.Time(start, "Start-up: first screen shown");
        games.Add(run);
        return run.TotalMs;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Zorvan.slnx above " + AppContext.BaseDirectory);
    }
}
