using Microsoft.Extensions.Configuration;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

namespace Zorvan.Benchmarks;

/// <summary>
/// The server side of a load run, in a process of its own so that its CPU time is the server's alone. It reads
/// the token secret from its standard input, prints its address, and stops when its input closes.
/// </summary>
public static class MatchServerChild
{
    public const string Flag = "--match-server-child";

    public static async Task<int> RunAsync(int maxRooms)
    {
        // Sized as the standalone servers size their pool (LocalServer__WorkerThreads changes it), so the figures are theirs.
        WorkerThreads.Apply(WorkerThreads.Read(new ConfigurationBuilder().AddEnvironmentVariables().Build()));
        var secret = await Console.In.ReadLineAsync();
        if (string.IsNullOrEmpty(secret))
            return 2;
        await using var host = await MatchServerHost.StartAsync(new MatchServerOptions { Port = 0, MaxRooms = maxRooms, TokenSigningSecret = secret });
        Console.WriteLine(host.Address);
        while (await Console.In.ReadLineAsync() is not null)
        {
            // Only the end of the input means anything.
        }
        return 0;
    }
}
