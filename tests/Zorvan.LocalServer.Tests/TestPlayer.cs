/*
 * Wraps one player of a test back end: a Nakama client, its session, a connected socket and an
 * inbox of received notifications. The static methods are the way in, since the constructor is
 * private: SignInAsync connects, and CreateAsync goes on to create the player on the server. RPCs
 * travel over the socket, while storage and account reads go through the client with the same
 * session. Disposing closes the socket alone; the back end belongs to the caller.
 */
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>A signed-in player with a connected socket, calling the server the way the game does.</summary>
public sealed class TestPlayer : IAsyncDisposable
{
    private TestPlayer(Client client, ISession session, ISocket socket, EventInbox<IApiNotification> notifications)
    {
        Client = client;
        Session = session;
        Socket = socket;
        Notifications = notifications;
    }

    public Client Client { get; }
    public ISession Session { get; }
    public ISocket Socket { get; }
    public EventInbox<IApiNotification> Notifications { get; }
    public string UserId => Session.UserId;

    public static async Task<TestPlayer> SignInAsync(TestBackend backend, string? username = null)
    {
        var client = backend.NewClient();
        return await SignInAsync(client, await backend.SignInAsync(client, username));
    }

    /// <summary>A player of any back end: the client's session, with its socket connected.</summary>
    public static async Task<TestPlayer> SignInAsync(Client client, ISession session)
    {
        // Qualified with the namespace because plain Socket would mean the property of this class.
        var socket = Nakama.Socket.From(client);
        var notifications = new EventInbox<IApiNotification>();
        // Subscribed before connecting, so a notification sent as soon as the socket opens is not
        // missed.
        socket.ReceivedNotification += notifications.Add;
        await socket.ConnectAsync(session);
        return new TestPlayer(client, session, socket, notifications);
    }

    /// <summary>Signs in and creates the player with the first character.</summary>
    public static async Task<TestPlayer> CreateAsync(TestBackend backend, string? username = null)
    {
        var player = await SignInAsync(backend, username);
        await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = GameContent.FirstCharacter });
        return player;
    }

    public async Task<string> RawCallAsync(string id, string? payload) => (await Socket.RpcAsync(id, payload)).Payload;

    /// <summary>
    /// A null request goes out as an empty payload. Any other is serialized by its runtime type,
    /// since the parameter is declared as object.
    /// </summary>
    public async Task<CommonResponse> CallAsync(string id, object? request = null) =>
        NakamaJson.Deserialize<CommonResponse>(await RawCallAsync(id, request is null ? "" : System.Text.Json.JsonSerializer.Serialize(request, request.GetType(), NakamaJson.Options)))!;

    public async Task<PlayerInfo?> PlayerInfoAsync()
    {
        var read = await Client.ReadStorageObjectsAsync(Session, [new StorageObjectId
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = UserId,
        }]);
        // Null when the server returns no record, as for a player who has signed in but was not
        // created.
        return read.Objects.FirstOrDefault() is { } stored ? NakamaJson.Deserialize<PlayerInfo>(stored.Value) : null;
    }

    /// <summary>
    /// The account carries the wallet as JSON text; a JSON null becomes an empty dictionary.
    /// </summary>
    public async Task<Dictionary<string, long>> WalletAsync() =>
        NakamaJson.Deserialize<Dictionary<string, long>>((await Client.GetAccountAsync(Session)).Wallet) ?? [];

    /// <summary>
    /// Reads one page of at most 100 mails and does not follow the cursor.
    /// </summary>
    public async Task<List<MailInfo>> MailsAsync()
    {
        var listed = await Client.ListUsersStorageObjectsAsync(Session, NakamaConstant.Collection.Mails, UserId, 100);
        return listed.Objects.Select(o => NakamaJson.Deserialize<MailInfo>(o.Value)!).ToList();
    }

    public async ValueTask DisposeAsync() => await Socket.CloseAsync();
}
