using System.Net;
using Grpc.AspNetCore.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;
using Zorvan.Shared.Chat;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>The match server as a composable piece of an ASP.NET Core application.</summary>
public static class MatchServerExtensions
{
    /// <summary>Registers the rooms, their clock, the hub and the unary service. Time and stats may be registered before.</summary>
    public static IServiceCollection AddLocalMatchServer(this IServiceCollection services, MatchServerOptions? options = null)
    {
        options ??= new MatchServerOptions();
        services.TryAddSingleton(TimeProvider.System);
        // Beside the back end its host registers the record-reading source first; on its own the server reads the
        // back end's database when given its path, else every racer races the configured character.
        services.TryAddSingleton<IPlayerStatsSource>(provider => options.BackendDatabasePath is { Length: > 0 } path
            ? BackendDatabaseStats.Open(path, options, provider)
            : UnseenRecordsStats(options, provider));
        // Beside the back end its sessions decide; on its own the server needs the back end's signing secret.
        if (!services.Any(d => d.ServiceType == typeof(IHubSessionVerifier)))
        {
            var secret = options.TokenSigningSecret is { Length: > 0 } configured ? configured
                : throw new InvalidOperationException("A match server on its own needs the back end's token signing secret (MatchServer:TokenSigningSecret).");
            services.AddSingleton<IHubSessionVerifier>(provider => new SignedSessionVerifier(secret, provider.GetRequiredService<TimeProvider>()));
        }
        services.AddSingleton(options);
        services.TryAddSingleton<HubSessions>();
        services.AddSingleton<StageChoice>();
        services.AddSingleton<RaceResultPoster>();
        services.AddSingleton<RoomRegistry>();
        services.AddHostedService<MatchTicker>();
        // A racer moves about three times a tick and every member hears an update each tick: the moves' answers go out
        // with it rather than on their own. Two periods leave room for a late tick before an answer leaves alone.
        services.AddStreamingHub<GamingHub, IGamingHub, IGamingHubReceiver>(InitialSettings.SerializerOptions,
            heldAnswers: new HeldAnswers(2 * options.TickPeriod, [nameof(IGamingHub.MoveAsync)]));
        services.AddUnaryService<GamingService, IGamingService>(InitialSettings.SerializerOptions);
        services.AddStreamingHub<SampleChatHub, IChatHub, IChatHubReceiver>(InitialSettings.SerializerOptions);
        services.AddUnaryService<SampleChatService, IChatService>(InitialSettings.SerializerOptions);
        services.Configure<GrpcServiceOptions>(grpc => grpc.MaxReceiveMessageSize = options.MaxMessageBytes);
        // The gRPC layer's information lines on a call that failed (a message over the limit, a status a hub ended
        // with) each carry a stack trace, and the hubs already log those cases in one line of their own. A level
        // configured for the category itself still decides.
        services.Configure<LoggerFilterOptions>(filters =>
        {
            if (!filters.Rules.Any(rule => rule.CategoryName == GrpcCallLogCategory))
                filters.AddFilter(GrpcCallLogCategory, LogLevel.Warning);
        });
        return services;
    }

    /// <summary>The category of gRPC's own per-call lines.</summary>
    public const string GrpcCallLogCategory = "Grpc.AspNetCore.Server.ServerCallHandler";

    /// <summary>
    /// Stats for players whose records this server cannot read: the configured character's base stats from its file,
    /// else the built-in defaults.
    /// </summary>
    public static IPlayerStatsSource FallbackStats(MatchServerOptions options, IServiceProvider provider) =>
        options.CharacterStatsFile is { } statsFile
            ? new CharacterFileStatsSource(statsFile, options.CharacterId, provider.GetRequiredService<ILogger<CharacterFileStatsSource>>())
            : new DefaultPlayerStatsSource();

    private static IPlayerStatsSource UnseenRecordsStats(MatchServerOptions options, IServiceProvider provider)
    {
        provider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(MatchServerExtensions)).LogWarning(
            "This match server reads no player records (no back end beside it, no MatchServer:BackendDatabasePath): every racer races {CharacterId} on its base stats.",
            options.CharacterId);
        return FallbackStats(options, provider);
    }

    /// <summary>Maps "/IGamingHub/Connect", "/IGamingService/*" and the sample chat's "/IChatHub/Connect" and "/IChatService/*".</summary>
    public static IEndpointRouteBuilder MapLocalMatchServer(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapStreamingService<GamingHub>();
        endpoints.MapStreamingService<GamingService>();
        endpoints.MapStreamingService<SampleChatHub>();
        endpoints.MapStreamingService<SampleChatService>();
        return endpoints;
    }

    /// <summary>
    /// The socket transport as the match server wants it. A connection reads straight into a buffer rather than first
    /// waiting for data with an empty read: hundreds of racers each sending many small messages a second would
    /// otherwise cost an extra system call per message, for a saving of one small buffer per connection.
    /// </summary>
    public static IWebHostBuilder UseLocalMatchServerSockets(this IWebHostBuilder webHost) =>
        webHost.UseSockets(sockets => sockets.WaitForDataBeforeAllocatingBuffer = false);

    /// <summary>The match server's own listener: HTTP/2 without TLS on the configured loopback address.</summary>
    public static KestrelServerOptions ListenLocalMatchServer(this KestrelServerOptions kestrel, MatchServerOptions options)
    {
        kestrel.Listen(IPAddress.Parse(options.Host), options.Port, listen => listen.Protocols = HttpProtocols.Http2);
        return kestrel;
    }
}
