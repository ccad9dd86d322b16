/*
 * Wires the local back end into a web application in two phases. AddLocalBackend works on the
 * builder: it checks the address, configures Kestrel and registers the services and RPC functions
 * as singletons. MapLocalBackend works on the built application: it takes those services from the
 * container, seeds the master data, then adds middleware and endpoints. The second phase relies on
 * the registrations of the first.
 */
using System.Net;
using Zorvan.LocalServer.Auth;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Game;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Realtime;
using Zorvan.LocalServer.Rpc;
using Zorvan.LocalServer.Social;
using Zorvan.LocalServer.Storage;

namespace Zorvan.LocalServer.Hosting;

/// <summary>
/// Adds the local back end to an ASP.NET Core application, so it can share one process with the match server:
/// <c>builder.AddLocalBackend(options)</c> then <c>app.MapLocalBackend()</c>.
/// </summary>
public static class LocalBackendHostingExtensions
{
    public static WebApplicationBuilder AddLocalBackend(this WebApplicationBuilder builder, LocalBackendOptions options, TimeProvider? time = null)
    {
        var address = string.Equals(options.Host, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.TryParse(options.Host, out var parsed) ? parsed : null;
        if (address is null || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"The local back end listens on loopback only; '{options.Host}' is not a loopback address.", nameof(options));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(address, options.Port);
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        // The host's own request lines would log the socket's session token; ours redact it. It writes nothing above
        // information, and while it is on at any level it opens a logging scope and an activity for every request.
        builder.Logging.AddFilter(RequestLogMiddleware.HostRequestCategory, LogLevel.None);
        var services = builder.Services;
        // The options object is shared, not copied. Host and DeveloperMode are read during this
        // call, but the port, body limit and paths are read later, when Kestrel is configured or a
        // factory first runs.
        services.AddSingleton(options);
        // IdleShutdown and IdleMemoryRelease look up this same registration, so a clock passed in
        // here drives their timers too.
        services.AddSingleton(time ?? TimeProvider.System);
        services.AddSingleton(sp => new BackendDatabase(options.ResolveDatabasePath(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<BackendDatabase>(), options.UsesDefaultDatabaseFolder));
        services.AddSingleton(sp => new BackendSecrets(sp.GetRequiredService<BackendDatabase>(), options.TokenSigningSecret));
        services.AddSingleton(sp => sp.GetRequiredService<BackendSecrets>().CreateTokenService());
        services.AddSingleton(sp => new LocalIdentityIssuer(sp.GetRequiredService<BackendSecrets>().IdentityKey));
        services.AddSingleton<SessionService>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<SocketRegistry>();
        services.AddSingleton<NotificationService>();
        services.AddSingleton<ChatService>();
        services.AddSingleton<StatusService>();
        services.AddSingleton<SocketDispatcher>();
        services.AddSingleton<StorageService>();
        services.AddSingleton<FriendService>();
        services.AddSingleton(sp => LeaderboardCatalog.Load(options.ResolveContentDirectory(), sp.GetRequiredService<ILoggerFactory>().CreateLogger<LeaderboardCatalog>()));
        services.AddSingleton<LeaderboardService>();
        // Load gives an empty catalog when the folder is null, mail.json is missing or its JSON is
        // invalid, so none of these keeps the service from resolving.
        services.AddSingleton(sp => ServerMailCatalog.Load(options.ResolveContentDirectory(), sp.GetRequiredService<ILoggerFactory>().CreateLogger<ServerMailCatalog>()));
        services.AddSingleton<MasterData>();
        services.AddSingleton<PlayerRecordCache>();
        services.AddSingleton<GameServices>();
        AddGameCalls(services, options.DeveloperMode);
        services.AddSingleton<RpcRegistry>();
        return builder;
    }

    /// <summary>
    /// Registers the calls under one service type; the container keeps them all and can supply them
    /// together as a sequence in this order. A new call needs its own line here, above the
    /// developer mode test if it must exist in both modes.
    /// </summary>
    private static void AddGameCalls(IServiceCollection services, bool developerMode)
    {
        services.AddSingleton<IRpcFunction, CreatePlayerCall>();
        services.AddSingleton<IRpcFunction, BuyItemCall>();
        services.AddSingleton<IRpcFunction, SellItemCall>();
        services.AddSingleton<IRpcFunction, EquipCall>();
        services.AddSingleton<IRpcFunction, UnequipCall>();
        services.AddSingleton<IRpcFunction, EquipCharacterCall>();
        services.AddSingleton<IRpcFunction, TriggerGameStartCall>();
        services.AddSingleton<IRpcFunction, MailReadCall>();
        services.AddSingleton<IRpcFunction, MailClaimCall>();
        services.AddSingleton<IRpcFunction, MailDeleteCall>();
        services.AddSingleton<IRpcFunction, MailRedeemCall>();
        services.AddSingleton<IRpcFunction, MatchSubmitResultCall>();
        // Outside developer mode the developer calls do not exist, as on a production server.
        if (!developerMode) return;
        services.AddSingleton<IRpcFunction, CheatSetWalletCall>();
        services.AddSingleton<IRpcFunction, CheatSetStorageCall>();
        services.AddSingleton<IRpcFunction, CheatDeletePlayerCall>();
    }

    public static WebApplication MapLocalBackend(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<LocalBackendOptions>();
        // Seeding finishes before the routes below are mapped.
        MasterDataSeeder.Seed(app.Services.GetRequiredService<BackendDatabase>(), app.Services.GetRequiredService<StorageService>(),
            options.ResolveContentDirectory(), app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(MasterDataSeeder)));
        // Closing a deleted account's sockets keeps its stale sessions from acting on its behalf.
        var registry = app.Services.GetRequiredService<SocketRegistry>();
        app.Services.GetRequiredService<AccountService>().AccountDeleted += registry.CloseUser;
        // Middleware runs in the order it is added: the request log is outermost, and
        // ApiErrorMiddleware sits between it and the endpoints, so an exception from an endpoint
        // reaches the error middleware first.
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<ApiErrorMiddleware>();
        // Must stay ahead of the code that accepts sockets, because an upgrade can be accepted
        // only once this middleware has handled the request.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        AccountEndpoints.Map(app);
        LocalIdentityEndpoints.Map(app);
        StorageEndpoints.Map(app);
        RpcEndpoints.Map(app);
        SocialEndpoints.Map(app);
        SocketEndpoint.Map(app);
        // Unknown routes answer in the error shape the client parses, not with an empty body.
        app.MapFallback(context => ApiErrorMiddleware.WriteErrorAsync(context, GrpcCode.NotFound, "Not Found"));
        return app;
    }
}
