using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zorvan.LocalServer.Hosting;
using Zorvan.Shared.Nakama;

namespace Zorvan.Benchmarks;

/// <summary>
/// A local back end on a free loopback port with a created, well-funded player connected over one socket: the
/// standalone servers in their own process as a game window meets them, or a back end inside this process. The socket
/// speaks the realtime envelopes directly (this project does not reference the Nakama client), so the figures are the
/// server's and the loopback's, without a client library's own cost.
/// </summary>
public sealed class BackendBenchmarkHost : IAsyncDisposable
{
    public const string Shop = "shop_costume";
    public const string Item = "ahr0002";
    private const string Character = "cha0001";

    private readonly Func<ValueTask> _stopServers;
    private readonly ClientWebSocket _socket;
    private readonly byte[] _receiveBuffer = new byte[256 * 1024];
    private long _cid;

    private BackendBenchmarkHost(Func<ValueTask> stopServers, int port, ClientWebSocket socket, string token)
    {
        _stopServers = stopServers;
        Port = port;
        _socket = socket;
        Token = token;
    }

    /// <summary>The player's session token, for calls over HTTP.</summary>
    public string Token { get; }

    public int Port { get; }

    public static readonly string BuyPayload = NakamaJson.Serialize(new BuyItemRequest { ShopId = Shop, ItemId = Item, Amount = 1 });

    public static readonly string EquipCharacterPayload = NakamaJson.Serialize(new EquipCharacterRequest { CharacterId = Character });

    /// <summary>The back end inside this process: its work shares this process's thread pool with the client's.</summary>
    public static async Task<BackendBenchmarkHost> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-backend-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") });
        return await SignInAsync(server.Port, async () =>
        {
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        });
    }

    /// <summary>The standalone servers in their own process, as the game starts them.</summary>
    public static async Task<BackendBenchmarkHost> StartStandaloneAsync()
    {
        var servers = await StandaloneServersProcess.StartAsync();
        try
        {
            return await SignInAsync(servers.BackendPort, servers.DisposeAsync);
        }
        catch
        {
            await servers.DisposeAsync();
            throw;
        }
    }

    private static async Task<BackendBenchmarkHost> SignInAsync(int port, Func<ValueTask> stopServers)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("defaultkey:")));
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes($$"""{"id":"bench-{{Guid.NewGuid():N}}"}"""));
        using var response = await http.PostAsync("/v2/account/authenticate/device?create=true&", body);
        var token = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws?lang=en&status=False&token={token}"), CancellationToken.None);
        var host = new BackendBenchmarkHost(stopServers, port, socket, token);
        await host.CallAsync(NakamaConstant.Rpc.PlayerCreate, NakamaJson.Serialize(new CreatePlayerRequest { CharacterId = Character }));
        await host.CallAsync(NakamaConstant.Rpc.CheatSetWallet, NakamaJson.Serialize(new CheatSetWalletRequest { Currency01 = int.MaxValue }));
        return host;
    }

    /// <summary>One server call: send the envelope, wait for its reply.</summary>
    public async Task<int> CallAsync(string id, string payload)
    {
        await SendAsync(id, payload);
        return await ReceiveReplyAsync();
    }

    /// <summary>One server call, answering the reply's payload.</summary>
    public async Task<string> CallForPayloadAsync(string id, string payload)
    {
        await SendAsync(id, payload);
        var length = await ReceiveReplyAsync();
        using var reply = JsonDocument.Parse(_receiveBuffer.AsMemory(0, length));
        return reply.RootElement.GetProperty("rpc").GetProperty("payload").GetString() ?? "";
    }

    /// <summary>Sells back the one item a buy's answer names, so the player's record keeps its size.</summary>
    public Task SellBackAsync(string buyAnswer)
    {
        var bought = NakamaJson.Deserialize<CommonResponse>(buyAnswer)!.Result!.Items!.Single();
        return CallAsync(NakamaConstant.Rpc.PlayerSell,
            NakamaJson.Serialize(new SellItemRequest { InstanceId = bought.InstanceId, ItemId = bought.ItemId, Amount = 1 }));
    }

    /// <summary>Several calls in flight at once on the one socket; replies are counted as they come.</summary>
    public async Task CallManyAsync(string id, string payload, int count)
    {
        for (var i = 0; i < count; i++) await SendAsync(id, payload);
        for (var i = 0; i < count; i++) await ReceiveReplyAsync();
    }

    private Task SendAsync(string id, string payload)
    {
        var envelope = JsonSerializer.Serialize(new { cid = (++_cid).ToString(), rpc = new { id, payload } });
        return _socket.SendAsync(Encoding.UTF8.GetBytes(envelope), WebSocketMessageType.Text, true, CancellationToken.None);
    }

    private async Task<int> ReceiveReplyAsync()
    {
        var length = 0;
        ValueWebSocketReceiveResult received;
        do
        {
            received = await _socket.ReceiveAsync(_receiveBuffer.AsMemory(length), CancellationToken.None);
            length += received.Count;
        } while (!received.EndOfMessage);
        // A refused call would make every figure meaningless: stop the run instead.
        if (_receiveBuffer.AsSpan(0, length).IndexOf("\"error\""u8) >= 0)
            throw new InvalidOperationException(Encoding.UTF8.GetString(_receiveBuffer, 0, length));
        return length;
    }

    public async ValueTask DisposeAsync()
    {
        await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        _socket.Dispose();
        await _stopServers();
    }
}
