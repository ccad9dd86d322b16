namespace Zorvan.LocalServer.Hosting;

/// <summary>
/// Hands the memory of a burst of connections back to the system once the last of them has gone. The server
/// collector keeps what it committed at the peak as room for the next peak (over rounds of hundreds of connections
/// the process grew by some 30 MB while its live heap stayed level), and an idle process allocates nothing, so no
/// collection comes that could give it back. When the servers have held no connection for <see cref="Quiet"/>, one
/// aggressive collection returns the free regions: nobody is waiting on the servers then. Meant for a process that is
/// the servers' own; in a game's process it would stall a frame.
/// </summary>
public sealed class IdleMemoryRelease(IServiceProvider services, TimeProvider time, ILogger<IdleMemoryRelease> logger) : BackgroundService
{
    /// <summary>How long the servers hold no connection before the collection runs, so a quick reconnect does not pay for one.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(250);

    private int releases;

    /// <summary>How many times the servers went idle after holding connections and gave their memory back.</summary>
    public int Releases => Volatile.Read(ref releases);

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton(sp => new IdleMemoryRelease(sp, sp.GetService<TimeProvider>() ?? TimeProvider.System,
            sp.GetRequiredService<ILogger<IdleMemoryRelease>>()));
        services.AddHostedService(sp => sp.GetRequiredService<IdleMemoryRelease>());
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, time);
        var held = false;
        long? quietSince = null;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                if (!LocalServers.RetainedBy(services).IsEmpty)
                {
                    held = true;
                    quietSince = null;
                    continue;
                }
                if (!held)
                    continue;
                quietSince ??= time.GetTimestamp();
                if (time.GetElapsedTime(quietSince.Value) < Quiet)
                    continue;
                held = false;
                quietSince = null;
                Release();
            }
        }
        catch (OperationCanceledException)
        {
            // The servers are stopping.
        }
    }

    private void Release()
    {
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Interlocked.Increment(ref releases);
        logger.LogInformation("The last connection has gone; the collector's committed memory went from {Before} MB to {After} MB.",
            before / 1048576, after / 1048576);
    }
}
