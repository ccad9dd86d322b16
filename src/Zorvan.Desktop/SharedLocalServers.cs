using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zorvan.Desktop;

/// <summary>
/// The Local environment's servers, shared by every game window on the machine: a window uses the servers that
/// answer on the back end's loopback port, or starts them as their own background process when none do, and holds
/// a lease on them while it lives. Windows starting together take turns through a lock file, so the servers start
/// once; a start that still loses the race for the port uses the winner. A port that stays taken or servers that
/// do not start are reported and leave the game running without them, never crash it.
/// </summary>
internal sealed class SharedLocalServers : IAsyncDisposable
{
    public const string IdleSecondsVariable = "ZORVAN_LOCAL_SERVER_IDLE_SECONDS";
    public static readonly TimeSpan DefaultIdleShutdown = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan HttpProbeTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(100);

    private readonly ServerLease? lease;

    private SharedLocalServers(ServerLease? lease, int? startedProcessId)
    {
        this.lease = lease;
        StartedProcessId = startedProcessId;
    }

    /// <summary>The id of the servers' process when this window started it.</summary>
    public int? StartedProcessId { get; }

    public bool IsLeaseHeld => lease?.IsHeld ?? false;

    /// <param name="matchServer">The game's Local match-server address; servers this window starts listen on its port.</param>
    public static SharedLocalServers Start(NakamaSettings settings, string? matchServer = null, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        environment ??= Environment.GetEnvironmentVariable;
        var matchPort = Uri.TryCreate(matchServer, UriKind.Absolute, out var match) && match.IsLoopback && !match.IsDefaultPort ? match.Port : (int?)null;
        var endpoint = settings.Local;
        if (!IPAddress.TryParse(endpoint.Host, out var address) || !IPAddress.IsLoopback(address))
        {
            Console.WriteLine($"Local back end at {endpoint.Host} is not on this machine; not starting the local servers.");
            return new SharedLocalServers(null, null);
        }
        var idle = IdleShutdown(environment);
        var startedId = EnsureRunning(address, endpoint.Port, endpoint.ServerKey, matchPort, idle);
        // Servers that went away (stopped, killed, crashed) are started again for the windows still open.
        var lease = new ServerLease(new Uri($"ws://{address}:{endpoint.Port.ToString(CultureInfo.InvariantCulture)}{LocalServer.Hosting.IdleShutdown.LeasePath}"),
            () => EnsureRunning(address, endpoint.Port, endpoint.ServerKey, matchPort, idle));
        return new SharedLocalServers(lease, startedId);
    }

    public async ValueTask DisposeAsync()
    {
        if (lease is not null) await lease.DisposeAsync();
    }

    /// <summary>How long servers this window starts wait without a client before they stop.</summary>
    public static TimeSpan IdleShutdown(Func<string, string?> environment)
    {
        if (environment(IdleSecondsVariable) is not { Length: > 0 } text) return DefaultIdleShutdown;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds > 0)
            return TimeSpan.FromSeconds(seconds);
        Console.Error.WriteLine($"{IdleSecondsVariable} must be a number of seconds above 0, not '{text}'; using {DefaultIdleShutdown.TotalSeconds:0}.");
        return DefaultIdleShutdown;
    }

    /// <summary>Makes sure servers answer on the port; the id of the process when this call started it.</summary>
    private static int? EnsureRunning(IPAddress address, int port, string serverKey, int? matchPort, TimeSpan idleShutdown)
    {
        var folder = DataFolder();
        using var turn = LaunchLock.Take(Path.Combine(folder, $"local-servers-{port.ToString(CultureInfo.InvariantCulture)}.lock"), StartLimit);
        if (Answers(address, port))
        {
            Console.WriteLine($"Local servers already answer on {address}:{port}; using them.");
            return null;
        }
        if (LocalServerProcess.Locate() is not { } program)
        {
            Console.Error.WriteLine($"No local servers answer on {address}:{port} and this build has no {LocalServerProcess.ProgramFile} to start.");
            return null;
        }
        var log = Path.Combine(folder, "local-servers.log");
        Process process;
        try
        {
            process = LocalServerProcess.Start(program, address.ToString(), port, serverKey, matchPort, idleShutdown, log);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"The local servers could not be started: {e.Message}");
            return null;
        }
        using (process)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < StartLimit)
            {
                var answering = AnsweringProcess(address, port);
                if (answering == process.Id)
                {
                    Console.WriteLine($"Local servers started on {address}:{port} as process {process.Id}; their log is {log}.");
                    return process.Id;
                }
                // Another game won the port between the probe and the start: ours gives up by itself, the winner serves.
                if (answering is not null)
                {
                    Console.WriteLine($"Local servers already answer on {address}:{port}; using them.");
                    return null;
                }
                if (process.HasExited)
                {
                    Console.Error.WriteLine($"The local servers stopped at start (exit code {process.ExitCode}); see {log}. The game goes on without them.");
                    return null;
                }
                Thread.Sleep(PollPeriod);
            }
            Console.Error.WriteLine($"The local servers did not answer on {address}:{port} within {StartLimit.TotalSeconds:0} s; see {log}.");
            return process.Id;
        }
    }

    /// <summary>The local back end's data folder, where its database lives by default.</summary>
    private static string DataFolder()
    {
        var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Zorvan");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The id of the servers' process answering on the port, 0 when an HTTP answer does not say, or null while no
    /// answer has come (nothing listens yet, or a busy machine answers slowly).
    /// </summary>
    private static int? AnsweringProcess(IPAddress address, int port)
    {
        using var http = new HttpClient { Timeout = HttpProbeTimeout };
        try
        {
            using var answer = http.GetAsync($"http://{address}:{port.ToString(CultureInfo.InvariantCulture)}{LocalServer.Hosting.IdleShutdown.LeasePath}")
                .GetAwaiter().GetResult();
            return answer.Headers.TryGetValues(LocalServer.Hosting.IdleShutdown.ProcessHeader, out var values)
                   && int.TryParse(values.FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    private static bool Answers(IPAddress address, int port)
    {
        using var client = new TcpClient(address.AddressFamily);
        try
        {
            return client.ConnectAsync(address, port).Wait(ProbeTimeout) && client.Connected;
        }
        catch (Exception e) when (e is AggregateException or SocketException)
        {
            return false;
        }
    }
}
