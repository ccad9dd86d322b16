/*
 * Runs the game's hub and unary contracts end to end: clients built with the factories of
 * MatchClientInitializer call LoopbackGamingHub and LoopbackGamingService on a LoopbackServer.
 * xUnit creates a new instance of the class per test and awaits InitializeAsync before it and
 * DisposeAsync after it, so the log and server are not shared between tests. Answers and statuses
 * are checked on the returned tasks. Moves are read from the GamingHubLog that the hub writes to,
 * and pushes from the queue inside GamingReceiver.
 */
using Grpc.Core;
using Microsoft.Extensions.DependencyInjection;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Streaming.Server;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>The game's own contract classes against this layer's server half, over real HTTP/2.</summary>
public class GamingContractLoopbackTests : IAsyncLifetime
{
    /// <summary>
    /// The same instance is registered as a singleton below and reaches the hub through its
    /// constructor, which is how a test sees what the server received.
    /// </summary>
    private readonly GamingHubLog log = new();
    /// <summary>
    /// Set by InitializeAsync before a test body runs, hence the null-forgiving initial value.
    /// </summary>
    private LoopbackServer server = null!;

    /// <summary>
    /// Hub and service are registered with the same serializer options that the client helpers
    /// below pass; the two ends have to agree on them to read each other's bytes.
    /// </summary>
    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(
        services => services.AddSingleton(log)
            .AddStreamingHub<LoopbackGamingHub, IGamingHub, IGamingHubReceiver>(InitialSettings.SerializerOptions)
            .AddUnaryService<LoopbackGamingService, IGamingService>(InitialSettings.SerializerOptions),
        app =>
        {
            app.MapStreamingService<LoopbackGamingHub>();
            app.MapStreamingService<LoopbackGamingService>();
        });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Task.Run starts the connect on a thread-pool thread, where no SynchronizationContext of the
    /// test is current. Each call opens a channel of its own, which the server object keeps and
    /// disposes, so tests don't close it.
    /// </summary>
    private Task<IGamingHub> ConnectAsync(IGamingHubReceiver receiver) => Task.Run(() =>
        StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(server.CreateChannel(), receiver,
            serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider));

    private IGamingService CreateService() => ServiceClient.Create<IGamingService>(server.CreateChannel(),
        serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.ClientFactoryProvider);

    [Fact]
    public async Task Entry_calls_answer_the_pair_and_errors_carry_the_servers_status()
    {
        var hub = await ConnectAsync(new GamingReceiver());
        // The hub copies RoomName into both the match and the player's DisplayName and gives the
        // player Id 1, which explains the expected ("mine", "mine", 1).
        var (match, self) = await hub.CreateMatchAsync(new CreateMatchRequest { RoomName = "mine", GameMode = GameMode.GameModeSolo });
        Assert.Equal(("mine", "mine", 1), (match!.RoomName, self!.DisplayName, self.Id));
        // The hub refuses this password with a ReturnStatusException, which must surface as an
        // RpcException with the same code and detail. The calls after it use the same connection,
        // so a refusal must not end it.
        var denied = await Assert.ThrowsAsync<RpcException>(() => hub.JoinAsync(new JoinMatchRequest { Password = "guess" }));
        Assert.Equal((StatusCode.PermissionDenied, "wrong password"), (denied.StatusCode, denied.Status.Detail));
        Assert.Equal("pw", await hub.GetPassword());
        Assert.Equal("igt0010", await hub.HitItemInGameAsync(new InGameHoldingItemInstanceData()));
        // A fresh Guid can match only if the request's own value made the trip to the server and
        // back.
        var roomId = Guid.NewGuid();
        Assert.Equal((roomId, 4), await hub.MatchUpdateSettingAsync(new MatchUpdateRequest { RoomId = roomId, MaxPlayer = 4 })
            .ContinueWith(t => (t.Result!.RoomId, t.Result.MaxPlayer)));
    }

    [Fact]
    public async Task Pushes_reach_the_games_receiver_with_their_arguments()
    {
        var receiver = new GamingReceiver();
        var hub = await ConnectAsync(receiver);
        await hub.KickPlayer(7);
        Assert.Equal("OnKick 7 PlayerKick", receiver.Next());
        // The hub ignores the target and pushes a fixed effect, so this also sends a null argument
        // through the client.
        await hub.UseItem(null);
        Assert.Equal("OnUseSelfItem DashPotion 2.5", receiver.Next());
        await hub.PlayerEnterFadeFloorEntity(new PlayerInstanceData(), new FadeFloorInstanceData { Name = "floor", ChosenFadedTilesIndex = [3, 1] });
        Assert.Equal("OnFloorFadedActive floor 3,1", receiver.Next());
        // One call causes two pushes, and the two reads below require them in the order the hub
        // made them.
        await hub.MatchStart(new MatchInstanceData { StageId = "stage0005" });
        Assert.Equal("OnMatchStart stage0005", receiver.Next());
        Assert.Equal("OnPlayersDoneLoadStage", receiver.Next());
    }

    [Fact]
    public async Task Overlapping_moves_all_arrive_in_order()
    {
        var hub = await ConnectAsync(new GamingReceiver());
        // All fifty calls are started before any is awaited, so they overlap on one connection.
        var moves = Enumerable.Range(1, 50).Select(i => hub.MoveAsync(new PlayerInstanceData { Transform = new TransformData { Progress = i } })).ToArray();
        await Task.WhenAll(moves);
        // The hub logs a move before it answers, so once WhenAll completes all fifty are in the
        // log. Take(50) is the LINQ operator over a snapshot: it neither waits nor removes
        // entries.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (float)i), log.Moves.Take(50));
    }

    [Fact]
    public async Task Fire_and_forget_moves_reach_the_server_without_answers()
    {
        var hub = await ConnectAsync(new GamingReceiver());
        // Awaiting a fire-and-forget call says nothing about the server having handled it.
        // LeaveAsync then shows that an ordinary call on the same connection still gets its
        // answer.
        await hub.FireAndForget().MoveAsync(new PlayerInstanceData { Transform = new TransformData { Progress = 0.25f } });
        await hub.LeaveAsync();
        // With no answer to wait for, the log is polled with a limit of ten seconds instead of
        // being read at once.
        Assert.True(log.Moves.TryTake(out var progress, TimeSpan.FromSeconds(10)));
        Assert.Equal(0.25f, progress);
    }

    [Fact]
    public async Task Unary_service_answers_and_fails_with_the_servers_status()
    {
        var service = CreateService();
        Assert.True(await service.IsConnectedAsync());
        // The service echoes name and ticket in a one-element array, so Single also checks the
        // length.
        var rooms = await service.GetMatchListAsync(new ListMatchRequest { RoomName = "abc", RoomTicket = 12 });
        Assert.Equal(("abc", 12L), (rooms!.Single().RoomName, rooms!.Single().RoomTicket));
        // Ticket 404 makes the service throw. The async lambda awaits the UnaryResult so that
        // ThrowsAsync gets the Task it needs.
        var missing = await Assert.ThrowsAsync<RpcException>(async () => await service.GetMatchListAsync(new ListMatchRequest { RoomTicket = 404 }));
        Assert.Equal((StatusCode.NotFound, "no room 404"), (missing.StatusCode, missing.Status.Detail));
    }

    /// <summary>
    /// Turns each push into a line of text and queues it, so a test can read pushes one at a time
    /// in arrival order.
    /// </summary>
    private sealed class GamingReceiver : IGamingHubReceiver
    {
        private readonly System.Collections.Concurrent.BlockingCollection<string> pushes = [];

        public string Next()
        {
            // Waits up to ten seconds for the oldest unread push and fails with a message instead
            // of hanging.
            Assert.True(pushes.TryTake(out var push, TimeSpan.FromSeconds(10)), "no push arrived");
            return push;
        }

        public void OnKick(PlayerInstanceData? entityData, MatchInstanceData? matchData, ServerMessageStatusType serverMessageStatusType) =>
            pushes.Add($"OnKick {entityData?.Id} {serverMessageStatusType}");
        public void OnUseSelfItem(EntityEffectState state, float duration) => pushes.Add($"OnUseSelfItem {state} {duration}");
        /// <summary>
        /// A null floor or a null index list prints as empty text rather than throwing; indexes [3,
        /// 1] print as "3,1".
        /// </summary>
        public void OnFloorFadedActive(FadeFloorInstanceData? fadeFloorInstanceData) =>
            pushes.Add($"OnFloorFadedActive {fadeFloorInstanceData?.Name} {string.Join(",", fadeFloorInstanceData?.ChosenFadedTilesIndex ?? [])}");
        public void OnMatchStart(MatchInstanceData? matchInstanceData) => pushes.Add($"OnMatchStart {matchInstanceData?.StageId}");
        public void OnPlayersDoneLoadStage() => pushes.Add(nameof(OnPlayersDoneLoadStage));

        /// <summary>
        /// From here on only the method name is recorded. An unexpected push therefore shows up as
        /// a wrong line at the test's next read.
        /// </summary>
        public void OnJoin(PlayerInstanceData? entityData, MatchInstanceData? matchData) => pushes.Add(nameof(OnJoin));
        public void OnLeave(PlayerInstanceData? entityData, MatchInstanceData? matchData) => pushes.Add(nameof(OnLeave));
        public void OnMatchUpdate(MatchInstanceData? match) => pushes.Add(nameof(OnMatchUpdate));
        public void OnMatchSettingUpdate(MatchInstanceData? matchInstanceData) => pushes.Add(nameof(OnMatchSettingUpdate));
        public void OnObstacleCooldownStart(ObstacleInstanceData? obstacleData) => pushes.Add(nameof(OnObstacleCooldownStart));
        public void OnObstacleCooldownEnd(ObstacleInstanceData? obstacleData) => pushes.Add(nameof(OnObstacleCooldownEnd));
        public void OnItemInGameCoolDownStart(InGameHoldingItemInstanceData? itemInstanceData) => pushes.Add(nameof(OnItemInGameCoolDownStart));
        public void OnItemInGameCoolDownEnd(InGameHoldingItemInstanceData? itemInstanceData) => pushes.Add(nameof(OnItemInGameCoolDownEnd));
        public void OnSelfFinish(PlayerInstanceData? player) => pushes.Add(nameof(OnSelfFinish));
        public void OnMatchFinished(MatchInstanceData? matchInstanceData) => pushes.Add(nameof(OnMatchFinished));
        public void OnEffectByItem(EntityEffectState state, float duration) => pushes.Add(nameof(OnEffectByItem));
        public void SpawnItem(InGameItemInstanceData? spawnedItem, TransformData? transformData) => pushes.Add(nameof(SpawnItem));
        public void DeleteSpawnedItem(InGameItemInstanceData? deleteItem) => pushes.Add(nameof(DeleteSpawnedItem));
        public void ShowPlayerStatus(PlayerInstanceData? player, string? inGameItemId) => pushes.Add(nameof(ShowPlayerStatus));
        public void OnFloorFadedUpdate(FadeFloorInstanceData? fadeFloorInstanceData) => pushes.Add(nameof(OnFloorFadedUpdate));
        public void OnFloorFadedReset(FadeFloorInstanceData? fadeFloorInstanceData) => pushes.Add(nameof(OnFloorFadedReset));
        public void OnPlayerImmortal(PlayerInstanceData? player, PlayerLifeCycleData? playerLifeCycleData) => pushes.Add(nameof(OnPlayerImmortal));
    }
}
