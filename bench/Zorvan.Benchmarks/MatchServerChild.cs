using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

namespace Zorvan.Benchmarks;

/// <summary>
/// The server side of a load run, in a process of its own so that its CPU time is the server's alone. It reads
/// the token secret from its standard input, prints its address, and stops when its input closes. It logs nothing unless
/// <see cref="LogLevelVariable"/> names a level: its lines then follow the address, and the run passes them on.
/// </summary>
public static class MatchServerChild
{
    public const string Flag = "--match-server-child";

    /// <summary>The environment variable naming the lowest level of the server's lines to print, such as "Information".</summary>
    public const string LogLevelVariable = "ZORVAN_BENCH_SERVER_LOG";

    public static async Task<int> RunAsync(int maxRooms)
    {
        // Sized as the standalone servers size their pool (LocalServer__WorkerThreads changes it), so the figures are theirs.
        WorkerThreads.Apply(WorkerThreads.Read(new ConfigurationBuilder().AddEnvironmentVariables().Build()));
        var secret = await Console.In.ReadLineAsync();
        if (string.IsNullOrEmpty(secret))
            return 2;
        await using var host = await MatchServerHost.StartAsync(new MatchServerOptions { Port = 0, MaxRooms = maxRooms, TokenSigningSecret = secret },
            logging: Logging());
        Console.WriteLine(host.Address);
        while (await Console.In.ReadLineAsync() is not null)
        {
            // Only the end of the input means anything.
        }
        return 0;
    }

    private static Action<ILoggingBuilder>? Logging()
    {
        if (Environment.GetEnvironmentVariable(LogLevelVariable) is not { Length: > 0 } text)
            return null;
        if (!Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level))
            throw new ArgumentException($"{LogLevelVariable} must name a log level (Trace, Debug, Information, Warning, Error); not '{text}'.");
        return logging => logging.SetMinimumLevel(level).AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss.fff ";
        });
    }
}
