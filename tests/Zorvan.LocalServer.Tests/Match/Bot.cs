using Grpc.Net.Client;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>A scripted player: the game's own hub client on its own channel, with a recording receiver.</summary>
internal sealed class Bot : IAsyncDisposable
{
    private readonly GrpcChannel channel;

    private Bot(string name, string userId, GrpcChannel channel, IGamingHub hub, BotReceiver pushes)
    {
        Name = name;
        UserId = userId;
        this.channel = channel;
        Hub = hub;
        Pushes = pushes;
    }

    public string Name { get; }

    /// <summary>The player the bot's session token was issued to; its requests name it.</summary>
    public string UserId { get; }

    public IGamingHub Hub { get; }

    public BotReceiver Pushes { get; }

    /// <summary>The own record from the entry answer.</summary>
    public PlayerInstanceData Self { get; private set; } = null!;

    public MatchInstanceData Match { get; private set; } = null!;

    public int Id => Self.Id;

    /// <summary>Connects with the session token of <paramref name="userId"/>, as the game does.</summary>
    public static async Task<Bot> ConnectAsync(string address, string name, string userId, string sessionToken)
    {
        var channel = GrpcChannel.ForAddress(address, InitialSettings.CreateChannelOptions());
        var pushes = new BotReceiver();
        try
        {
            // Off the test's synchronisation context, so pushes run on the reader as they arrive.
            var hub = await Task.Run(() => StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(channel, pushes,
                callOptions: SessionAuthorization.CallOptions(sessionToken),
                serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider));
            return new Bot(name, userId, channel, hub, pushes);
        }
        catch
        {
            channel.Dispose();
            throw;
        }
    }

    public static IGamingService Service(string address) => ServiceClient.Create<IGamingService>(
        GrpcChannel.ForAddress(address, InitialSettings.CreateChannelOptions()),
        serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.ClientFactoryProvider);

    public async Task CreateAsync(string stageId = "stage0005", string? password = null, int maxPlayer = 6, bool items = false,
        string? roomName = null) =>
        Enter(await Hub.CreateMatchAsync(new CreateMatchRequest
        {
            UserId = UserId, DisplayName = Name, RoomName = roomName ?? "room of " + Name, Password = password,
            GameMode = GameMode.GameModeSolo, StageId = stageId, MaxPlayer = maxPlayer, InGameItems = items,
        }));

    public async Task JoinAsync(MatchInstanceData room, string? password = null) =>
        Enter(await Hub.JoinAsync(new JoinMatchRequest
        {
            RoomId = room.RoomId, UserId = UserId, DisplayName = Name, Password = password,
            RoomName = room.RoomName, GameMode = room.GameMode, StageId = room.StageId, MaxPlayer = room.MaxPlayer, InGameItems = room.InGameItems,
        }));

    public async Task QuickJoinAsync() =>
        Enter(await Hub.QuickJoinAsync(new QuickJoinMatchRequest { UserId = UserId, DisplayName = Name }));

    public async Task EnterParkAsync() =>
        Enter(await Hub.EnterParkAsync(new EnterParkRequest { UserId = UserId, DisplayName = Name }));

    public Task MoveAsync(float x, float y = 0, float z = 0) =>
        Hub.MoveAsync(new PlayerInstanceData { Id = Id, NakamaId = Self.NakamaId, Transform = new TransformData { Position = new(x, y, z) } });

    /// <summary>Passes every racing checkpoint of a lap in order, then the goal line.</summary>
    public async Task RunLapAsync(int checkPoints)
    {
        for (var index = 1; index <= checkPoints; index++)
            await Hub.SubmitCheckPointAsync(new CheckPointData { Index = index, Type = CheckPointTypes.Racing });
        await Hub.SubmitGoalAsync();
    }

    /// <summary>Ends the connection the hard way, as a lost network would: the channel goes, no leave is sent.</summary>
    public void Drop() => channel.Dispose();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Hub.DisposeAsync();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or Grpc.Core.RpcException)
        {
            // Already dropped.
        }
        channel.Dispose();
    }

    private void Enter((MatchInstanceData?, PlayerInstanceData?) answer)
    {
        Match = answer.Item1!;
        Self = answer.Item2!;
    }
}
