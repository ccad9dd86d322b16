/*
 * Runs an in-process web host on the loopback address that accepts hub connections but leaves
 * their calls hanging, while the unary service answers at once. StartAsync registers and maps both
 * services and hands out an instance only once the host is listening; the caller must dispose it
 * to free the port. A waiting hub call ends when its connection's Disconnected token is cancelled,
 * not with a reply.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;
using Zorvan.Streaming;
using Zorvan.Streaming.Server;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// A match server that is alive but has fallen silent: the room list still answers (empty), hub connections open,
/// and no hub call is ever answered. For the client's deadlines.
/// </summary>
internal sealed class SilentMatchServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private SilentMatchServer(WebApplication app) => this.app = app;

    public static async Task<SilentMatchServer> StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Without TLS there is no protocol negotiation, so the endpoint is set to HTTP/2 alone,
        // which gRPC calls need.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port, listen => listen.Protocols = HttpProtocols.Http2));
        // Both services take the shared serializer options, since client and server must agree on
        // the message format.
        builder.Services
            .AddStreamingHub<SilentGamingHub, IGamingHub, IGamingHubReceiver>(InitialSettings.SerializerOptions)
            .AddUnaryService<ListingGamingService, IGamingService>(InitialSettings.SerializerOptions);
        var app = builder.Build();
        app.MapStreamingService<SilentGamingHub>();
        app.MapStreamingService<ListingGamingService>();
        await app.StartAsync();
        return new SilentMatchServer(app);
    }

    /// <summary>
    /// Hub calls may still be waiting when the test ends, so the graceful stop is limited to five
    /// seconds before the host is disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }
}

/// <summary>Every call waits until its client has gone.</summary>
internal sealed class SilentGamingHub : StreamingHubBase<IGamingHub, IGamingHubReceiver>, IGamingHub
{
    private async Task<T> Never<T>()
    {
        // An infinite delay can end only through its token, and then it throws, so the return
        // below exists just to satisfy the compiler.
        await Task.Delay(Timeout.Infinite, Context.Disconnected);
        return default!;
    }

    /// <summary>
    /// Serves the calls without a result: a Task&lt;bool&gt; is also a Task, and its value is never
    /// produced.
    /// </summary>
    private Task Never() => Never<bool>();

    public Task<(MatchInstanceData?, PlayerInstanceData?)> CreateMatchAsync(CreateMatchRequest? request) => Never<(MatchInstanceData?, PlayerInstanceData?)>();
    public Task<(MatchInstanceData?, PlayerInstanceData?)> JoinAsync(JoinMatchRequest? request) => Never<(MatchInstanceData?, PlayerInstanceData?)>();
    public Task<(MatchInstanceData?, PlayerInstanceData?)> QuickJoinAsync(QuickJoinMatchRequest? request) => Never<(MatchInstanceData?, PlayerInstanceData?)>();
    public Task<MatchInstanceData?> MatchUpdateSettingAsync(MatchUpdateRequest? request) => Never<MatchInstanceData?>();
    public Task<(MatchInstanceData?, PlayerInstanceData?)> EnterParkAsync(EnterParkRequest? request) => Never<(MatchInstanceData?, PlayerInstanceData?)>();
    public Task LeaveParkAsync() => Never();
    public Task<string?> GetPassword() => Never<string?>();
    public Task KickPlayer(int entityId) => Never();
    public Task BackToLobbyAsync() => Never();
    public Task LeaveAsync() => Never();
    public Task MoveAsync(PlayerInstanceData? player) => Never();
    public Task PlayerReady(PlayerInstanceData? player) => Never();
    public Task MatchStart(MatchInstanceData? matchInstanceData) => Never();
    public Task PlayerStageLoadDone(bool isDone) => Never();
    public Task HitObstacleAsync(ObstacleInstanceData? obstacle) => Never();
    public Task<string?> HitItemInGameAsync(InGameHoldingItemInstanceData? inGameItemData) => Never<string?>();
    public Task HitPlayerObstacleAsync(InGameItemInstanceData? inGameItemData) => Never();
    public Task SubmitCheckPointAsync(CheckPointData? checkPoint) => Never();
    public Task SubmitGoalAsync() => Never();
    public Task UseItem(PlayerInstanceData? targetData) => Never();
    public Task PlayerEnterFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) => Never();
    public Task PlayerExitFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) => Never();
}

/// <summary>The unary side still answers: the server is there, and lists no rooms.</summary>
internal sealed class ListingGamingService : ServiceBase<IGamingService>, IGamingService
{
    public UnaryResult<bool> IsConnectedAsync() => new(true);

    /// <summary>
    /// An empty array rather than null, so the client sees a successful answer with zero rooms and
    /// whatever it does next meets the silent hub.
    /// </summary>
    public UnaryResult<MatchInstanceData[]?> GetMatchListAsync(ListMatchRequest? request) => new([]);
}
