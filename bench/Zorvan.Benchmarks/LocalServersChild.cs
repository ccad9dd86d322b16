using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

namespace Zorvan.Benchmarks;

/// <summary>
/// Both local servers in a process of their own, so that its memory is theirs alone. It reads the database path from
/// its standard input, prints the two ports (its log lines go to the same output, so its own lines are marked), prints
/// its memory after a full collection and what it still holds for connections on each "measure" line, and stops when
/// its input closes.
/// </summary>
public static class LocalServersChild
{
    public const string Flag = "--local-servers-child";

    public static async Task<int> RunAsync()
    {
        // Sized as the standalone servers size their pool (LocalServer__WorkerThreads changes it), so the figures are theirs.
        WorkerThreads.Apply(WorkerThreads.Read(new ConfigurationBuilder().AddEnvironmentVariables().Build()));
        var database = await Console.In.ReadLineAsync();
        if (string.IsNullOrEmpty(database))
            return 2;
        await using var servers = await LocalServers.StartAsync(new LocalBackendOptions { Port = 0, DatabasePath = database },
            new MatchServerOptions { Port = 0 }, ownProcess: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ports {servers.BackendPort} {servers.MatchPort}"));
        Console.WriteLine("collector " + Collector());
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line != "measure")
                continue;
            for (var i = 0; i < 3; i++)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
            }
            using var self = Process.GetCurrentProcess();
            var info = GC.GetGCMemoryInfo();
            var (anonymous, mapped) = ResidentParts();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"measured {self.WorkingSet64} {GC.GetTotalMemory(false)} {info.TotalCommittedBytes} {anonymous} {mapped} {info.FragmentedBytes} {servers.Retained()}"));
        }
        return 0;
    }

    /// <summary>Which collector the process runs with, as the runtime reports its settings.</summary>
    private static string Collector()
    {
        var settings = GC.GetConfigurationVariables();
        string Setting(string name) => settings.TryGetValue(name, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "" : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"server {Setting("ServerGC")}, concurrent {Setting("ConcurrentGC")}, heaps {Setting("HeapCount")}, dynamic adaptation {Setting("GCDynamicAdaptationMode")}, conserve {Setting("GCConserveMem")}, retain {Setting("RetainVM")}");
    }

    /// <summary>The resident set split into anonymous memory (heaps, stacks, native allocations) and mapped files (code), bytes; zeros where /proc is missing.</summary>
    private static (long Anonymous, long Mapped) ResidentParts()
    {
        long anonymous = 0, mapped = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                static long Kilobytes(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                    anonymous = Kilobytes(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
                    mapped = Kilobytes(line);
            }
        }
        catch (IOException)
        {
            // Not Linux: only the working set is reported.
        }
        return (anonymous, mapped);
    }
}
