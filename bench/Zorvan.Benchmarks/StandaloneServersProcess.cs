using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zorvan.Benchmarks;

/// <summary>
/// The standalone local servers (the Zorvan.LocalServer program beside this assembly) in a process of their own, started
/// as the game starts them: their own runtime settings, thread pool and logging, a database file of their own. A client
/// in this process then meets them over loopback exactly as a game window does.
/// </summary>
public sealed class StandaloneServersProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private StandaloneServersProcess(Process process, string folder, int backendPort)
    {
        _process = process;
        _folder = folder;
        BackendPort = backendPort;
    }

    public int BackendPort { get; }

    /// <summary>Names the folder of another build of the servers, to compare two builds on the same machine and load.</summary>
    public const string OtherBuildVariable = "ZORVAN_BENCH_SERVERS";

    public static async Task<StandaloneServersProcess> StartAsync()
    {
        var folder = Environment.GetEnvironmentVariable(OtherBuildVariable) is { Length: > 0 } other ? other : AppContext.BaseDirectory;
        var program = Path.Combine(folder, "Zorvan.LocalServer.dll");
        if (!File.Exists(program) || !File.Exists(Path.ChangeExtension(program, ".runtimeconfig.json")))
            throw new InvalidOperationException($"The standalone servers are not built beside the benchmarks ({program}).");
        var store = Path.Combine(Path.GetTempPath(), "zorvan-backend-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(store);
        var backendPort = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var argument in new[]
                 {
                     program,
                     "--LocalBackend:Port=" + backendPort.ToString(CultureInfo.InvariantCulture),
                     "--MatchServer:Port=" + FreePort().ToString(CultureInfo.InvariantCulture),
                     "--LocalBackend:DatabasePath=" + Path.Combine(store, "backend.db"),
                 })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The standalone servers did not start.");
        // Their output is passed on: an unread pipe would fill and stall their logging.
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine("[servers] " + line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine("[servers] " + line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var servers = new StandaloneServersProcess(process, store, backendPort);
        try
        {
            await servers.WaitUntilListeningAsync();
            return servers;
        }
        catch
        {
            await servers.DisposeAsync();
            throw;
        }
    }

    private async Task WaitUntilListeningAsync()
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"The standalone servers ended with {_process.ExitCode} before they listened.");
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, BackendPort);
                return;
            }
            catch (SocketException) when (deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>A loopback port nobody listens on now; the servers take it moments later.</summary>
    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left to the temp folder's clean-up.
        }
    }
}
