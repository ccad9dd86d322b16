using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zorvan.LocalServer.Match;

/// <summary>The rooms' clock: ticks every room at the update rate on the injected time provider.</summary>
public sealed class MatchTicker(RoomRegistry registry, MatchServerOptions options, TimeProvider time, ILogger<MatchTicker> logger)
    : IHostedService, IDisposable
{
    private ITimer? timer;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        timer = time.CreateTimer(_ => Tick(), null, options.TickPeriod, options.TickPeriod);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        return Task.CompletedTask;
    }

    public void Dispose() => timer?.Dispose();

    private void Tick()
    {
        try
        {
            registry.Tick();
        }
        catch (Exception e)
        {
            // One bad tick must not stop the clock of every room.
            logger.LogError(e, "A match server tick failed.");
        }
    }
}
