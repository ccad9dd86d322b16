using System.Globalization;
using BenchmarkDotNet.Running;

namespace Zorvan.Benchmarks;

public static class BenchmarkProgram
{
    // Run all benchmarks, or a subset with --filter '*FrameLoop*'. A load run starts this program again as its server;
    // --match-server-load ROOMS SECONDS runs one load run on its own, without the benchmark runner's extra passes.
    public static async Task<int> Main(string[] args)
    {
        if (args is [MatchServerChild.Flag, var rooms])
            return await MatchServerChild.RunAsync(int.Parse(rooms, CultureInfo.InvariantCulture));
        if (args is [StartUp.EmptyWindowChild.Flag])
            return StartUp.EmptyWindowChild.RunOnce();
        if (args is ["--match-server-load", var loadRooms, var seconds])
        {
            var report = await MatchServerLoad.RunAsync(rooms: int.Parse(loadRooms, CultureInfo.InvariantCulture),
                duration: TimeSpan.FromSeconds(int.Parse(seconds, CultureInfo.InvariantCulture)));
            Console.WriteLine("// MatchServerLoad: " + report);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
        return 0;
    }
}
