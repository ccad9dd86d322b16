using System.Runtime.ExceptionServices;
using Grpc.Core;
using Grpc.Net.Client;
using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.Client.Match;

/// <summary>
/// The client of the game's real-time match server: a channel with the unary service, at most one hub connection
/// (opened with the signed-in player's session token), the current match and own record as the server last sent
/// them, and the registries of networked scene objects. The server drives every transition; this only asks and applies.
/// </summary>
public sealed partial class GamingHubClient
{
    private readonly Func<string?> sessionToken;
    private readonly IGamingService service;
    private readonly TimeSpan callTimeout;
    private GrpcChannel? grpcChannel;
    private HubConnection? server;

    /// <param name="host">The environment.</param>
    /// <param name="addresses">The match server's address of each environment.</param>
    /// <param name="sessionToken">The signed-in player's back-end session token, read at every connect.</param>
    public GamingHubClient(MatchServerConfig.Host host, MatchServerAddresses addresses, Func<string?> sessionToken)
    {
        ArgumentNullException.ThrowIfNull(sessionToken);
        this.sessionToken = sessionToken;
        var address = MatchServerConfig.SelectHost(host, addresses);
        callTimeout = addresses.CallTimeout;
        grpcChannel = GrpcChannelProvider.Default.CreateChannel(address);
        service = ServiceClient.Create<IGamingService>(grpcChannel, serializerOptions: InitialSettings.SerializerOptions);
    }

    public MatchInstanceData? Match { get; private set; }

    public PlayerInstanceData? Self { get; private set; }

    public bool IsShutDown => grpcChannel is null;

    public Action<string>? OnPlayerJoin { get; set; }

    public Action<string>? OnPlayerLeave { get; set; }

    public Action<string, ServerMessageStatusType>? OnPlayerKick { get; set; }

    public Action? OnSelfFinish { get; set; }

    public Action? OnMatchStart { get; set; }

    public Action? OnAllPlayerLoadStage { get; set; }

    public Action<MatchInstanceData>? OnMatchUpdate { get; set; }

    public Action<MatchInstanceData>? OnMatchSettingUpdate { get; set; }

    public Action? OnMatchEnd { get; set; }

    public Func<InGameItemInstanceData, TransformData?, Task>? OnSpawnItem { get; set; }

    public Action<InGameItemInstanceData>? OnDeleteSpawnedItem { get; set; }

    public Action<PlayerLifeCycleData>? OnImmortal { get; set; }

    private IGamingHub Hub => server?.Hub ?? throw new InvalidOperationException("No hub connection was ever opened.");

    /// <summary>Whether the server answers; its own answer is the result. Any failure is logged and answers false.</summary>
    public async Task<bool> IsConnectedAsync()
    {
        try
        {
            return await Service().IsConnectedAsync();
        }
        catch (Exception exception)
        {
            Log.Error($"IsConnectedAsync failed: {exception.GetType().Name}: {exception.Message}");
            return false;
        }
    }

    public async Task<MatchInstanceData[]?> GetMatchListAsync(ListMatchRequest request) => await Service().GetMatchListAsync(request);

    public Task CreateMatchAsync(CreateMatchRequest request) => EnterAsync(hub => hub.CreateMatchAsync(request));

    public Task JoinMatchAsync(JoinMatchRequest request) => EnterAsync(hub => hub.JoinAsync(request));

    public Task QuickJoinMatchAsync(QuickJoinMatchRequest request) => EnterAsync(hub => hub.QuickJoinAsync(request));

    public Task EnterParkAsync(EnterParkRequest request) => EnterAsync(hub => hub.EnterParkAsync(request));

    public Task LeaveParkAsync() => LeaveWithAsync(hub => hub.LeaveParkAsync());

    public Task LeaveAsync() => LeaveWithAsync(hub => hub.LeaveAsync());

    /// <summary>Marks the own racer's record loaded and tells the server.</summary>
    public async Task SetPlayerLoadingStates(bool isLoadingDone)
    {
        if (GetSelfPlayer() is not PlayerEntity own)
        {
            throw new InvalidOperationException("The own racer is not a local racer.");
        }

        own.GetData().IsLoadingDone = isLoadingDone;
        await Hub.PlayerStageLoadDone(isLoadingDone);
    }

    public async Task<MatchInstanceData?> UpdateMatchSettingAsync(MatchUpdateRequest request)
    {
        var answer = await Hub.MatchUpdateSettingAsync(request);
        Match = answer;
        return answer;
    }

    /// <summary>The room's password as the server answers it; a failure is a warning and the empty text. Never logged.</summary>
    public async Task<string> GetPassword()
    {
        try
        {
            return await Hub.GetPassword() ?? string.Empty;
        }
        catch (Exception exception)
        {
            Log.Warning($"GetPassword failed: {exception.GetType().Name}");
            return string.Empty;
        }
    }

    public Task KickPlayer(int entityId) => Hub.KickPlayer(entityId);

    /// <summary>Asks the server to return the finished room to its lobby; a refusal reaches the caller.</summary>
    public Task BackToLobbyAsync() => Hub.BackToLobbyAsync();

    public Task MoveAsync(Entity entity) => entity is PlayerEntity { IsSelf: true } own
        ? Hub.MoveAsync(own.GetData())
        : throw new ArgumentException("Only the own racer sends its state.", nameof(entity));

    public Task HitObstacleAsync(StructureEntity obstacle) => Hub.HitObstacleAsync(obstacle.Data);

    public async Task<string> HitItemInGameAsync(InGameHoldingItemEntity box) => await Hub.HitItemInGameAsync(box.Data) ?? string.Empty;

    public Task HitPlayerObstacleAsync(InGameItemInstanceData data) => Hub.HitPlayerObstacleAsync(data);

    public Task SubmitCheckPointAsync(CheckPointData checkPoint) => Hub.SubmitCheckPointAsync(checkPoint);

    public Task SubmitGoalAsync() => Hub.SubmitGoalAsync();

    public Task PlayerReady() => Hub.PlayerReady(Self);

    public Task SentMatchStart() => Hub.MatchStart(Match);

    public Task SentPlayerEnterTriggerableEntity(PlayerInstanceData player, PlayerTriggeredEntityInstanceData? data) =>
        data is FadeFloorInstanceData floor ? Hub.PlayerEnterFadeFloorEntity(player, floor)
            : Task.FromException(new ArgumentException("Unknow type PlayerTriggeredEntityData"));

    public Task SentPlayerExitTriggerableEntity(PlayerInstanceData player, PlayerTriggeredEntityInstanceData? data) =>
        data is FadeFloorInstanceData floor ? Hub.PlayerExitFadeFloorEntity(player, floor)
            : Task.FromException(new ArgumentException("Unknow type PlayerTriggeredEntityData"));

    public async Task UseItem()
    {
        try
        {
            await Hub.UseItem(null);
        }
        catch (RpcException exception)
        {
            Log.Error($"UseItem failed: {exception.Status.StatusCode} {exception.Status.Detail}");
        }
    }

    /// <summary>The connection open now was ended by the server or the network, not by this side.</summary>
    public bool ConnectionLost => server is { EndedByClient: false, Replaced: false } connection && connection.Hub.WaitForDisconnect().IsCompleted;

    /// <summary>Completes when the connection open now has ended, with what ended it.</summary>
    public async Task<HubDisconnection> WaitForDisconnect()
    {
        var connection = server ?? throw new InvalidOperationException("No hub connection was ever opened.");
        await connection.Hub.WaitForDisconnect();
        return connection.Ending;
    }

    /// <summary>Drops the callbacks (the settings and item-removal slots stay), ends the connection and the channel.</summary>
    public async Task DisposeAndShutdownAsync()
    {
        OnPlayerJoin = null;
        OnPlayerLeave = null;
        OnPlayerKick = null;
        OnMatchStart = null;
        OnAllPlayerLoadStage = null;
        OnMatchUpdate = null;
        OnMatchEnd = null;
        OnSelfFinish = null;
        OnSpawnItem = null;
        OnImmortal = null;
        if (server is { } connection)
        {
            connection.EndedByClient = true;
            server = null;
            await connection.Hub.DisposeAsync();
        }

        if (grpcChannel is { } channel)
        {
            grpcChannel = null;
            await channel.ShutdownAsync();
            channel.Dispose();
        }
    }

    // Opens a new connection with the player's token, then sends the entry. A connection referenced before is ended
    // once the new one stands; an entry the server refuses ends its own connection, so nothing is left open.
    private async Task EnterAsync(Func<IGamingHub, Task<(MatchInstanceData?, PlayerInstanceData?)>> request)
    {
        var channel = grpcChannel ?? throw new ObjectDisposedException(nameof(GamingHubClient));
        var token = sessionToken();
        if (string.IsNullOrEmpty(token))
        {
            throw new InvalidOperationException("Not signed in: the match server needs the player's session token.");
        }

        var hub = await StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(channel, this,
            callOptions: SessionAuthorization.CallOptions(token), serializerOptions: InitialSettings.SerializerOptions,
            requestTimeout: callTimeout);
        var connection = new HubConnection(hub);
        var earlier = server;
        server = connection;
        if (earlier is not null)
        {
            // The racers and track objects of the room left behind go with its connection.
            earlier.Replaced = true;
            DestroyAllEntities();
            await DisposeQuietlyAsync(earlier);
        }

        (MatchInstanceData?, PlayerInstanceData?) answer;
        try
        {
            answer = await request(hub);
            if (answer.Item1 is null || answer.Item2 is null)
            {
                throw new InvalidDataException("The match server's entry answer lacks the match or the own record.");
            }
        }
        catch
        {
            connection.EndedByClient = true;
            await DisposeQuietlyAsync(connection);
            throw;
        }

        Match = answer.Item1;
        Self = answer.Item2;
        if (PlayerIndexIn(Match, Self.Id) < 0)
        {
            Log.Warning($"The match server's answer for room {Match.RoomId} does not list the own player {Self.Id}.");
        }
    }

    private async Task LeaveWithAsync(Func<IGamingHub, Task> leave)
    {
        Exception? failure = null;
        try
        {
            var connection = server ?? throw new InvalidOperationException("No hub connection was ever opened.");
            connection.EndedByClient = true;
            try
            {
                await leave(connection.Hub);
                await connection.Hub.DisposeAsync();
            }
            catch (RpcException exception)
            {
                Log.Exception(exception, "Leaving the match");
                await DisposeQuietlyAsync(connection);
            }
        }
        catch (Exception exception)
        {
            failure = exception;
        }

        await Frames.SwitchToMainThread();
        Self = null;
        Match = null;
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    // The unary calls wait no longer than the hub's do.
    private IGamingService Service() => service.WithDeadline(DateTime.UtcNow + callTimeout);

    private static async Task DisposeQuietlyAsync(HubConnection connection)
    {
        try
        {
            await connection.Hub.DisposeAsync();
        }
        catch (Exception exception) when (exception is RpcException or ObjectDisposedException or InvalidOperationException)
        {
            // Already ended: nothing more to close.
        }
    }
}
