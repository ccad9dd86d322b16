using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorvan.LocalServer.Match;

namespace Zorvan.LocalServer.Hosting;

/// <summary>
/// The Local environment's two servers in one ASP.NET Core application with two loopback listeners: the back end
/// (HTTP/1.1 and WebSocket) and the match server (HTTP/2 without TLS). Used by <c>dotnet run</c> of this project and
/// by the desktop game, which starts them in its own process.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalServers(WebApplication app, int backendPort, int matchPort)
    {
        this.app = app;
        BackendPort = backendPort;
        MatchPort = matchPort;
    }

    public int BackendPort { get; }
    public int MatchPort { get; }

    /// <summary>The application's services, for tools and tests that look inside.</summary>
    public IServiceProvider Services => this.app.Services;

    /// <summary>What the servers hold for live connections; with every client gone, all of it is zero.</summary>
    public RetainedState Retained() => RetainedBy(Services);

    /// <summary>What the servers whose services are <paramref name="services"/> hold for live connections.</summary>
    internal static RetainedState RetainedBy(IServiceProvider services)
    {
        var statuses = services.GetRequiredService<Realtime.StatusService>().Counts;
        return new RetainedState(services.GetRequiredService<Realtime.SocketRegistry>().UserCount, statuses.Online, statuses.Followed,
            services.GetRequiredService<Realtime.ChatService>().ChannelCount, services.GetRequiredService<RoomRegistry>().RoomCount,
            services.GetRequiredService<Zorvan.Streaming.Server.HubGroupRegistry<Zorvan.Shared.IGamingHubReceiver>>().Count,
            services.GetRequiredService<HubSessions>().Count);
    }

    /// <summary>Adds both servers to an application being built; both run on <paramref name="time"/> (the system clock unless given).</summary>
    public static void Add(WebApplicationBuilder builder, LocalBackendOptions backend, MatchServerOptions match, TimeProvider? time = null)
    {
        builder.AddLocalBackend(backend, time);
        // A player without a readable record races an authored character's base stats, read from the back end's seed.
        if (match.CharacterStatsFile is null && backend.ResolveContentDirectory() is { } content)
            match.CharacterStatsFile = Path.Combine(content, "static", "CharacterPrototypes.json");
        if (match.StagePrototypesFile is null && backend.ResolveContentDirectory() is { } stages)
            match.StagePrototypesFile = Path.Combine(stages, "static", "StagePrototypes.json");
        // Frozen race results go to the back end beside it, whose port may only be known once it listens.
        match.ResultsHttpKey ??= backend.HttpKey;
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ListenLocalMatchServer(match));
        builder.WebHost.UseLocalMatchServerSockets();
        // Racers race what their own records say: the character chosen and what it wears, read from the back end's store.
        builder.Services.AddSingleton<IPlayerStatsSource>(provider => new PlayerRecordStatsSource(
            provider.GetRequiredService<Data.BackendDatabase>(), provider.GetRequiredService<Storage.StorageService>(),
            provider.GetRequiredService<Game.MasterData>(), MatchServerExtensions.FallbackStats(match, provider),
            provider.GetRequiredService<ILogger<PlayerRecordStatsSource>>()));
        // Hub connections are checked against the back end's live sessions, with its own signing keys.
        builder.Services.AddSingleton<IHubSessionVerifier, Auth.LiveSessionVerifier>();
        builder.Services.AddLocalMatchServer(match);
    }

    /// <summary>Maps both servers' endpoints.</summary>
    public static void Map(WebApplication app)
    {
        app.MapLocalBackend();
        app.MapLocalMatchServer();
        // A hub connection lasts no longer than the session it opened under.
        var hubSessions = app.Services.GetRequiredService<HubSessions>();
        app.Services.GetRequiredService<Auth.SessionService>().SessionsEnded += hubSessions.EndSessions;
        app.Services.GetRequiredService<Auth.AccountService>().AccountDeleted += hubSessions.EndUser;
        var match = app.Services.GetRequiredService<MatchServerOptions>();
        if (match.ResultsBackendAddress is null && match.ResultsBackendAddressSource is null)
            match.ResultsBackendAddressSource = () => BackendAddress(app);
    }

    /// <summary>
    /// Starts both servers in this process. <paramref name="ownProcess"/> says the process is theirs alone, as the
    /// standalone servers' is: they then give the memory of a burst of connections back once it has gone (<see cref="IdleMemoryRelease"/>).
    /// </summary>
    public static async Task<LocalServers> StartAsync(LocalBackendOptions backend, MatchServerOptions match, CancellationToken cancellation = default,
        TimeProvider? time = null, bool ownProcess = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(LocalServers).Assembly.GetName().Name });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        Add(builder, backend, match, time);
        if (ownProcess)
            IdleMemoryRelease.Add(builder.Services);
        var app = builder.Build();
        Map(app);
        await app.StartAsync(cancellation);
        var ports = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(address => new Uri(address).Port).ToList();
        // Kestrel lists the listeners in the order they were added: the back end's first, then the match server's.
        return new LocalServers(app, ports[0], ports[^1]);
    }

    /// <summary>The back end's listener, the first one Kestrel lists; none before the application listens.</summary>
    private static Uri? BackendAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() is { } first
            ? new Uri(first.TrimEnd('/') + "/")
            : null;

    public async ValueTask DisposeAsync()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await this.app.StopAsync(stopping.Token);
        await this.app.DisposeAsync();
    }
}

/// <summary>Counts of what the local servers keep per connection, player or room.</summary>
public sealed record RetainedState(int SocketUsers, int OnlineSessions, int FollowedUsers, int ChatChannels, int Rooms, int HubGroups, int HubSessions)
{
    public bool IsEmpty => this == new RetainedState(0, 0, 0, 0, 0, 0, 0);
}
