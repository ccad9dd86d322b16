using System.Globalization;
using BenchmarkDotNet.Running;

namespace Zorvan.Benchmarks;

public static class BenchmarkProgram
{
    // Run all benchmarks, or a subset with --filter '*FrameLoop*'. A load run starts this program again as its server;
    // --match-server-load ROOMS SECONDS runs one load run on its own, without the benchmark runner's extra passes;
    // --server-call-ratio ROUNDS times server calls interleaved with bare Kestrel round trips;
    // --connection-cycles CYCLES holds and closes 500 sockets and 200 hub connections that many times, printing the servers' memory.
    public static async Task<int> Main(string[] args)
    {
        if (args is [MatchServerChild.Flag, var rooms])
            return await MatchServerChild.RunAsync(int.Parse(rooms, CultureInfo.InvariantCulture));
        if (args is [ServerCallRatio.Flag, var rounds])
        {
            await ServerCallRatio.RunAsync(int.Parse(rounds, CultureInfo.InvariantCulture));
            return 0;
        }
        if (args is [BareKestrelHost.ChildFlag])
            return await BareKestrelHost.RunChildAsync();
        if (args is [LocalServersChild.Flag])
            return await LocalServersChild.RunAsync();
        if (args is ["--connection-cycles", var cycles])
        {
            await ConnectionCycles.RunAsync(int.Parse(cycles, CultureInfo.InvariantCulture));
            return 0;
        }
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
