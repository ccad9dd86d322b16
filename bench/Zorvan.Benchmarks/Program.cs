using System.Globalization;
using BenchmarkDotNet.Running;

namespace Zorvan.Benchmarks;

public static class BenchmarkProgram
{
    // Run all benchmarks, or a subset with --filter '*FrameLoop*'. A load run starts this program again as its server.
    public static async Task<int> Main(string[] args)
    {
        if (args is [MatchServerChild.Flag, var rooms])
            return await MatchServerChild.RunAsync(int.Parse(rooms, CultureInfo.InvariantCulture));
        if (args is [StartUp.EmptyWindowChild.Flag])
            return StartUp.EmptyWindowChild.RunOnce();
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
        return 0;
    }
}
