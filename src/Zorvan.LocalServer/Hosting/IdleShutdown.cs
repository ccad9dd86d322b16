using System.Net.WebSockets;

namespace Zorvan.LocalServer.Hosting;

/// <summary>
/// Lets the local servers stop by themselves once nobody has used them for a while, so servers a game started in
/// the background do not outlive its windows for long. Every request in flight counts as a client: realtime
/// sockets, hub streams, calls, and the lease a game window holds open at <see cref="LeasePath"/> while it lives.
/// Off unless <c>LocalServer:IdleShutdownSeconds</c> is above 0; the lease is served either way.
/// </summary>
public sealed class IdleShutdown(TimeSpan idleLimit, TimeProvider time, IHostApplicationLifetime lifetime, ILogger<IdleShutdown> logger)
    : BackgroundService
{
    public const string LeasePath = "/local/lease";

    /// <summary>Response header naming the servers' process, so a game that started servers can tell whether its own won the port.</summary>
    public const string ProcessHeader = "Zorvan-Server-Process";
    public const string SettingKey = "LocalServer:IdleShutdownSeconds";

    private int inFlight;
    private long lastActive = time.GetTimestamp();

    public int Clients => Volatile.Read(ref inFlight);

    /// <summary>Registers the watch with the limit from the configuration.</summary>
    public static void Add(WebApplicationBuilder builder)
    {
        var seconds = builder.Configuration.GetValue<double?>(SettingKey) ?? 0;
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentException($"{SettingKey} must be a number of seconds, 0 for never; not '{seconds}'.");
        builder.Services.AddSingleton(sp => new IdleShutdown(TimeSpan.FromSeconds(seconds), sp.GetService<TimeProvider>() ?? TimeProvider.System,
            sp.GetRequiredService<IHostApplicationLifetime>(), sp.GetRequiredService<ILogger<IdleShutdown>>()));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<IdleShutdown>());
    }

    /// <summary>Counts the requests; comes before every other middleware so that each one is seen.</summary>
    public static void Use(WebApplication app)
    {
        var watch = app.Services.GetRequiredService<IdleShutdown>();
        var process = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        app.Use(async (context, next) =>
        {
            context.Response.Headers[ProcessHeader] = process;
            watch.Enter();
            try
            {
                await next(context);
            }
            finally
            {
                watch.Leave();
            }
        });
        app.Map(LeasePath, HoldLeaseAsync);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (idleLimit <= TimeSpan.Zero)
            return;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(idleLimit.TotalMilliseconds / 4, 50, 1000));
        using var timer = new PeriodicTimer(period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                if (Clients > 0 || time.GetElapsedTime(Interlocked.Read(ref lastActive)) < idleLimit)
                    continue;
                logger.LogInformation("No client for {Seconds} s; the local servers stop.", idleLimit.TotalSeconds);
                lifetime.StopApplication();
                return;
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping for another reason.
        }
    }

    private void Enter()
    {
        Interlocked.Increment(ref inFlight);
        Interlocked.Exchange(ref lastActive, time.GetTimestamp());
    }

    private void Leave()
    {
        Interlocked.Exchange(ref lastActive, time.GetTimestamp());
        Interlocked.Decrement(ref inFlight);
    }

    /// <summary>Holds the WebSocket open, reading and dropping whatever comes, until the window closes it or goes away.</summary>
    private static async Task HoldLeaseAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[64];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var received = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, context.RequestAborted);
                    return;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The window went away without a close handshake, or the server is stopping.
        }
    }
}
