/*
 * Starts a backend and one signed-in player for each test case, then sends calls that are
 * malformed, unauthorised, oversized or aimed at someone else's data. PostRpcAsync builds the HTTP
 * requests by hand and returns status and JSON body together, while the socket cases go through
 * the player. After a refusal, several tests read the wallet or player record back to show that it
 * did not move. The player depends on the backend, so it is created after it and released before
 * it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>Hand-made requests the official client would never send: each is refused in the real server's terms and changes nothing.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before it runs the test body,
    /// so tests can use them without a null check.
    /// </summary>
    private TestBackend _backend = null!;
    private TestPlayer _player = null!;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync();
        _player = await TestPlayer.CreateAsync(_backend);
    }

    public async Task DisposeAsync()
    {
        // The player goes first, while the server it is connected to is still running.
        await _player.DisposeAsync();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// The token has three cases: null sends the player's own, an empty string sends no
    /// Authorization header, and other text is sent as given. The query is appended straight after
    /// the id, so it must bring its own question mark.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> PostRpcAsync(string id, string body, string? token = null, string query = "")
    {
        using var http = _backend.NewHttp();
        // The body goes out as raw bytes, so text that is not valid JSON reaches the server
        // unaltered.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v2/rpc/{id}{query}") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        if (token is not "") request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? _player.Session.AuthToken);
        using var response = await http.SendAsync(request);
        // Parsing also acts as a check: an answer that is not JSON throws here, whatever its
        // status.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Over HTTP the payload travels as a JSON string, not as a bare object: {} is sent as "{}",
    /// with any inner quotes escaped.
    /// </summary>
    private static string Quoted(string payload) => JsonSerializer.Serialize(payload);

    /// <summary>
    /// The rows run from text that does not parse, through wrong types, to a well-formed request
    /// whose amount of -5 is out of range. Messages are compared by their start, so "Invalid
    /// payload" may be followed by detail.
    /// </summary>
    [Theory]
    [InlineData("{\"ShopId\":\"shop_main\",", "Invalid payload")]
    [InlineData("{\"ShopId\":7,\"ItemId\":\"chd_001\",\"Amount\":1}", "Invalid payload")]
    [InlineData("{\"ShopId\":\"shop_main\",\"ItemId\":\"chd_001\",\"Amount\":null}", "Invalid payload")]
    [InlineData("{\"ShopId\":\"shop_main\",\"ItemId\":\"chd_001\",\"Amount\":\"ten\"}", "Invalid payload")]
    [InlineData("[1,2,3]", "Payload must be a JSON object.")]
    [InlineData("", "Payload is required.")]
    [InlineData("{\"ShopId\":\"shop_main\",\"ItemId\":\"chd_001\",\"Amount\":-5}", "Amount must be between 1 and 999.")]
    public async Task Bad_payloads_are_refused_over_both_transports_and_change_nothing(string payload, string message)
    {
        var (status, body) = await PostRpcAsync(NakamaConstant.Rpc.PlayerBuy, Quoted(payload));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(3, body.GetProperty("code").GetInt32());
        Assert.StartsWith(message, body.GetProperty("message").GetString());

        // The socket call takes the payload as it is, without the Quoted wrapping that HTTP needs.
        var overSocket = await Assert.ThrowsAsync<WebSocketException>(() => _player.RawCallAsync(NakamaConstant.Rpc.PlayerBuy, payload));
        Assert.StartsWith(message, overSocket.Message);

        // Read after both attempts, so full starting gold and a single item rule out a purchase
        // over either transport.
        Assert.Equal(GameContent.StartingGold, (await _player.WalletAsync())[CurrencyConstant.Currency01]);
        Assert.Single((await _player.PlayerInfoAsync())!.Items!);
    }

    [Fact]
    public async Task Http_rpc_envelope_errors_match_the_real_server()
    {
        // Quoted is left out on purpose here, so the envelope holds an object where a JSON string
        // is required.
        var bareObject = await PostRpcAsync(NakamaConstant.Rpc.PlayerBuy, """{"ShopId":"shop_main"}""");
        Assert.Equal((HttpStatusCode.BadRequest, "json: cannot unmarshal object into Go value of type string"),
            (bareObject.Status, bareObject.Body.GetProperty("message").GetString()));

        var unknown = await PostRpcAsync("no_such_call", Quoted("{}"));
        Assert.Equal((HttpStatusCode.NotFound, 5, "RPC function not found"),
            (unknown.Status, unknown.Body.GetProperty("code").GetInt32(), unknown.Body.GetProperty("message").GetString()));

        // An empty token leaves the header out; leaving the argument off would send the player's
        // own token and test something else.
        var anonymous = await PostRpcAsync(NakamaConstant.Rpc.PlayerBuy, Quoted("{}"), token: "");
        Assert.Equal((HttpStatusCode.Unauthorized, 16, "Auth token or HTTP key required"),
            (anonymous.Status, anonymous.Body.GetProperty("code").GetInt32(), anonymous.Body.GetProperty("message").GetString()));

        // With no token and a wrong key, the status matches the anonymous case, so the message is
        // what tells the two apart.
        var wrongKey = await PostRpcAsync(NakamaConstant.Rpc.PlayerBuy, Quoted("{}"), token: "", query: "?http_key=guess&");
        Assert.Equal((HttpStatusCode.Unauthorized, "HTTP key invalid"), (wrongKey.Status, wrongKey.Body.GetProperty("message").GetString()));

        // An upper-case id still reaches the call, which shows that ids are matched without regard
        // to case.
        var upperCase = await PostRpcAsync("PLAYER_EQUIP_CHARACTER", Quoted($$"""{"CharacterId":"{{GameContent.FirstCharacter}}"}"""));
        Assert.Equal(HttpStatusCode.OK, upperCase.Status);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_the_server_keeps_serving()
    {
        // The server answers as soon as the limit is passed and closes; a client still sending the rest may see that
        // answer or only the closed connection. Either is a refusal.
        try
        {
            // The text is one byte over the limit and its two quote marks add two more, so a limit
            // of 1000 would give a body of 1003 bytes.
            var huge = await PostRpcAsync(NakamaConstant.Rpc.PlayerBuy, Quoted(new string('x', _backend.Options.MaxRequestBodyBytes + 1)));
            Assert.Equal((HttpStatusCode.BadRequest, 3), (huge.Status, huge.Body.GetProperty("code").GetInt32()));
        }
        catch (HttpRequestException refused) when (refused.InnerException is IOException)
        {
        }

        // A normal purchase afterwards shows the server still answers; one hat takes 100 from the
        // starting gold.
        var bought = await _player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 });
        Assert.Equal(GameContent.StartingGold - 100, bought.Result!.UpdatedWallet![CurrencyConstant.Currency01]);
    }

    [Fact]
    public async Task Unreadable_request_bodies_get_bad_input_not_a_server_fault()
    {
        using var http = _backend.NewHttp();
        // Basic credentials carry the server key as the user name with an empty password after the
        // colon, so the requests fail on their bodies and not on the key.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("defaultkey:")));
        // The bodies are, in turn, cut off in the middle, a number where the id should be text,
        // and a list where vars should be an object.
        foreach (var body in new[] { "{\"id\":", "{\"id\":12345678901}", "{\"id\":\"device-ok-123\",\"vars\":[1]}" })
        {
            using var response = await http.PostAsync("/v2/account/authenticate/device?create=true&", new ByteArrayContent(Encoding.UTF8.GetBytes(body)));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal(3, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
        }
        using var unknownRoute = await http.GetAsync("/v2/nothing/here");
        Assert.Equal(HttpStatusCode.NotFound, unknownRoute.StatusCode);
    }

    [Fact]
    public async Task A_developer_call_naming_another_player_is_refused_over_the_socket_too()
    {
        await using var victim = await TestPlayer.CreateAsync(_backend);
        // The request is well formed and differs from an allowed one in naming the victim's id.
        // Had it gone through, the record would be an empty object and the character check below
        // would fail.
        var request = new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = victim.UserId, Value = "{}",
        };
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => _player.CallAsync(NakamaConstant.Rpc.CheatSetStorage, request));
        Assert.Equal("Developer calls may only change the caller's own records.", refused.Message);
        Assert.Equal(GameContent.FirstCharacter, (await victim.PlayerInfoAsync())!.CurrentCharacter);
    }

    [Fact]
    public async Task An_http_key_caller_without_a_user_cannot_make_player_calls()
    {
        // The key itself is the right one, so the refusal is about the missing user: the status is
        // 400, not the 401 a wrong key gets.
        var client = _backend.NewClient();
        var refused = await Assert.ThrowsAsync<ApiResponseException>(() =>
            client.RpcAsync(_backend.Options.HttpKey, NakamaConstant.Rpc.PlayerTriggerGameStart, "{}"));
        Assert.Equal(400, (int)refused.StatusCode);
    }

    [Fact]
    public async Task A_damaged_stored_record_is_refused_without_a_server_fault()
    {
        var services = _backend.Server.Services;
        // The record is written straight into storage, past the checks a call would make. It is
        // valid JSON, but its Level is null, so the trouble appears only when the purchase reads
        // it.
        services.GetRequiredService<Data.BackendDatabase>().Write(db => services.GetRequiredService<Storage.StorageService>().Upsert(db,
            NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, _player.UserId, """{"Statuses":{"Level":null}}""", 2, 0));

        var (status, body) = await PostRpcAsync(NakamaConstant.Rpc.PlayerBuy, Quoted(NakamaJson.Serialize(new BuyItemRequest
        {
            ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1,
        })));

        Assert.Equal((HttpStatusCode.BadRequest, "Stored player data cannot be read."), (status, body.GetProperty("message").GetString()));
        // The wallet can still be read although the player record cannot, and it shows that
        // nothing was charged.
        Assert.Equal(GameContent.StartingGold, (await _player.WalletAsync())[CurrencyConstant.Currency01]);
    }
}
