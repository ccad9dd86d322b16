/*
 * Builds a complete web application around the match server, starts it and hands back a running
 * host whose address and services callers can reach. StartAsync is the way in, since the
 * constructor is private, and DisposeAsync ends the application it started.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zorvan.LocalServer.Match;

/// <summary>The match server alone in its own web host, for tests, benchmarks and tools; port 0 takes a free port.</summary>
public sealed class MatchServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private MatchServerHost(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The address clients connect to, such as "http://127.0.0.1:5000".</summary>
    public string Address { get; }

    public RoomRegistry Registry => app.Services.GetRequiredService<RoomRegistry>();

    /// <summary>What sends frozen race results to the back end.</summary>
    public RaceResultPoster Results => app.Services.GetRequiredService<RaceResultPoster>();

    public static async Task<MatchServerHost> StartAsync(MatchServerOptions options, TimeProvider? time = null,
        IPlayerStatsSource? stats = null, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ListenLocalMatchServer(options));
        builder.WebHost.UseLocalMatchServerSockets();
        // The clock and stats go in before AddLocalMatchServer, which only adds its own when none
        // is registered; later, its TryAdd calls would already have filled both places.
        if (time is not null)
            builder.Services.AddSingleton(time);
        if (stats is not null)
            builder.Services.AddSingleton(stats);
        // Throws InvalidOperationException when the options hold no token signing secret, unless a
        // session verifier is already registered.
        builder.Services.AddLocalMatchServer(options);
        var app = builder.Build();
        app.MapLocalMatchServer();
        await app.StartAsync().ConfigureAwait(false);
        // Read only after the start, because port 0 becomes a real port once the listener is
        // bound. Single holds because one endpoint is configured.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new MatchServerHost(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        // Open calls get up to five seconds to finish before the stop turns forceful.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(stopping.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
