using System.Diagnostics;
using System.Globalization;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

namespace Zorvan.Benchmarks;

/// <summary>
/// Both local servers in a process of their own, so that its memory is theirs alone. It reads the database path from
/// its standard input, prints the two ports (its log lines go to the same output, so its own lines are marked), prints its memory after a full collection and what it still holds for
/// connections on each "measure" line, and stops when its input closes.
/// </summary>
public static class LocalServersChild
{
    public const string Flag = "--local-servers-child";

    public static async Task<int> RunAsync()
    {
        var database = await Console.In.ReadLineAsync();
        if (string.IsNullOrEmpty(database))
            return 2;
        await using var servers = await LocalServers.StartAsync(new LocalBackendOptions { Port = 0, DatabasePath = database },
            new MatchServerOptions { Port = 0 });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ports {servers.BackendPort} {servers.MatchPort}"));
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
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"measured {self.WorkingSet64} {GC.GetTotalMemory(false)} {GC.GetGCMemoryInfo().TotalCommittedBytes} {servers.Retained()}"));
        }
        return 0;
    }
}
