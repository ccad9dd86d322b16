using System.Diagnostics;

namespace Zorvan.Benchmarks;

/// <summary>The load run's match server in a child process, whose processor time the run reads on its own.</summary>
public sealed class MatchServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private MatchServerProcess(Process process, string address)
    {
        this.process = process;
        Address = address;
    }

    public string Address { get; }

    /// <summary>CPU time the server process has used so far, all its threads together.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// How to start the benchmark assembly again as a server child with <paramref name="arguments"/>, its standard
    /// streams redirected. It runs on this process's dependency list, which names everything the assembly needs, also
    /// when a benchmark runner built this process, and on the runtime settings the standalone local servers ship with
    /// (their garbage collector among them), so the figures are theirs.
    /// </summary>
    public static ProcessStartInfo ChildStart(params string[] arguments) => ChildStart(serverSettings: true, arguments);

    /// <summary>As above; without <paramref name="serverSettings"/> the child runs on this assembly's own (the runtime's defaults).</summary>
    public static ProcessStartInfo ChildStart(bool serverSettings, params string[] arguments)
    {
        var baseDirectory = AppContext.BaseDirectory;
        // The app host is named after the assembly ("Zorvan.Benchmarks", no extension on Linux): only an ".exe" comes off.
        var host = Path.GetFileName(Environment.ProcessPath ?? "");
        if (host.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) host = host[..^4];
        var entry = host is not ("" or "dotnet")
            ? host
            : Path.GetFileNameWithoutExtension(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        var serversOwn = Path.Combine(baseDirectory, "Zorvan.LocalServer.runtimeconfig.json");
        var settings = serverSettings && File.Exists(serversOwn) ? serversOwn : Path.Combine(baseDirectory, entry + ".runtimeconfig.json");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     "exec", "--runtimeconfig", settings,
                     "--depsfile", Path.Combine(baseDirectory, entry + ".deps.json"),
                     typeof(MatchServerChild).Assembly.Location,
                 })
            start.ArgumentList.Add(argument);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>Starts the benchmark assembly again as the load run's match server.</summary>
    public static async Task<MatchServerProcess> StartAsync(string secret, int maxRooms)
    {
        var start = ChildStart(MatchServerChild.Flag, maxRooms.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var process = Process.Start(start) ?? throw new InvalidOperationException("The match server process did not start.");
        try
        {
            await process.StandardInput.WriteLineAsync(secret);
            await process.StandardInput.FlushAsync();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Its log lines, when it prints any, may come before the address.
            string address;
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(wait.Token)
                    ?? throw new InvalidOperationException("The match server process ended before it listened.");
                if (line.StartsWith("http://", StringComparison.Ordinal))
                {
                    address = line;
                    break;
                }
                Console.Error.WriteLine("[server] " + line);
            }
            // Its later lines (warnings) are passed on: an unread pipe would fill and stall the server's logging.
            _ = Task.Run(async () =>
            {
                try
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } line)
                        Console.Error.WriteLine("[server] " + line);
                }
                catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or IOException)
                {
                    // The run is over and the process gone.
                }
            });
            return new MatchServerProcess(process, address);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    public ValueTask DisposeAsync() => StopAsync(process);

    /// <summary>Asks a server child to stop by closing its input, and kills it when it has not ended in 10 s.</summary>
    internal static async ValueTask StopAsync(Process process)
    {
        process.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
        }
        process.Dispose();
    }
}
