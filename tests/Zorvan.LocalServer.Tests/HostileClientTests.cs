/*
 * Sends forged, malformed and oversized input to a back end started for each test, then reads
 * state back to show that nothing changed. Well-formed but forbidden requests go through the
 * Nakama client. Bodies that client would not produce go through SendAsync over HTTP or through
 * RawSocket. Several tests finish with an accepted request, so that a server refusing everything
 * would not pass.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>
/// What a signed-in player with a hand-made client tries against the back end: minting through storage, bodies of
/// the wrong shape, lone surrogates and over-long fields. Each is refused with a 4xx and changes nothing.
/// </summary>
public sealed class HostileClientTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Builds a storage write whose value is the JSON text of the given object, as the storage API
    /// takes strings. It sets no permissions.
    /// </summary>
    private static WriteStorageObject Object(string collection, string key, object value) =>
        new() { Collection = collection, Key = key, Value = NakamaJson.Serialize(value) };

    [Fact]
    public async Task A_mail_written_by_the_client_cannot_be_claimed_into_the_wallet()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        // A mail shaped like the server's own, with one million of currency01 attached; if it
        // could be stored and claimed, the wallet would show it.
        var forged = new MailInfo
        {
            Id = "forged", Subject = "Free money",
            Attachments = [new Resource { Category = CurrencyConstant.Currency, Type = CurrencyConstant.Currency, Id = CurrencyConstant.Currency01, Amount = 1_000_000 }],
        };

        var refused = await Assert.ThrowsAsync<ApiResponseException>(() =>
            player.Client.WriteStorageObjectsAsync(player.Session, [Object(NakamaConstant.Collection.Mails, "forged", forged)]));
        // 403 is the HTTP status and 7 the gRPC code for permission denied; the client exposes
        // both.
        Assert.Equal((403, 7), ((int)refused.StatusCode, refused.GrpcStatusCode));

        // Claiming the same id must fail as unknown, which shows that the refused write left no
        // mail behind.
        var claim = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.MailClaim, new MailAction { MailIds = ["forged"] }));
        Assert.Equal("Mail not found.", claim.Message);
        Assert.Equal(GameContent.StartingGold, (await player.WalletAsync())[CurrencyConstant.Currency01]);
    }

    [Fact]
    public async Task A_player_record_written_before_player_create_cannot_be_sold_from()
    {
        // Signs in without creating a player, so there is no PlayerInfo record yet and the forged
        // one would be the first.
        await using var player = await TestPlayer.SignInAsync(_backend);
        // A stack of 999 hats at 40 each would bring 39960 if the sale went through.
        var forged = new PlayerInfo { Items = [new ItemInfo { InstanceId = "stack", ItemId = GameContent.Hat, Amount = 999 }], Characters = [] };

        var refused = await Assert.ThrowsAsync<ApiResponseException>(() =>
            player.Client.WriteStorageObjectsAsync(player.Session, [Object(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, forged)]));
        Assert.Equal(403, (int)refused.StatusCode);

        var sell = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerSell, new SellItemRequest { InstanceId = "stack", ItemId = GameContent.Hat, Amount = 999 }));
        Assert.Equal("Player not created yet.", sell.Message);
        // Empty rather than 1000, because the starting gold comes with player creation, which has
        // not happened yet.
        Assert.Empty(await player.WalletAsync());
        // The real creation still works afterwards.
        await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = GameContent.FirstCharacter });
        Assert.Equal(GameContent.StartingGold, (await player.WalletAsync())[CurrencyConstant.Currency01]);
    }

    /// <summary>
    /// The cases cover a key that exists after creation, Player/PlayerInfo, and further keys in
    /// each protected collection, so the rule has to hang on the collection and not on an existing
    /// record's permissions.
    /// </summary>
    [Theory]
    [InlineData("Player", "PlayerInfo")]
    [InlineData("Player", "Other")]
    [InlineData("Mails", "new-mail")]
    [InlineData("Static", "ItemPrototypes")]
    public async Task Every_server_owned_collection_refuses_client_writes_new_key_or_not(string collection, string key)
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        // The Forged member serves as a marker to search for when reading back.
        var refused = await Assert.ThrowsAsync<ApiResponseException>(() =>
            player.Client.WriteStorageObjectsAsync(player.Session, [Object(collection, key, new { Forged = true })]));
        Assert.Equal((403, $"Storage collection '{collection}' is written by the server only."), ((int)refused.StatusCode, refused.Message));
        var read = await player.Client.ReadStorageObjectsAsync(player.Session, [new StorageObjectId { Collection = collection, Key = key, UserId = player.UserId }]);
        // Looks for the marker instead of expecting no objects, since the PlayerInfo case returns
        // the player's genuine record.
        Assert.DoesNotContain(read.Objects, o => o.Value.Contains("Forged"));
    }

    [Fact]
    public async Task The_server_stores_its_own_records_unwritable_and_the_developer_call_still_sets_them()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        // The game start call delivers the system mail, so there is a server-written mail to
        // inspect beside the player record.
        await player.CallAsync(NakamaConstant.Rpc.PlayerTriggerGameStart);
        var record = Assert.Single((await player.Client.ReadStorageObjectsAsync(player.Session,
            [new StorageObjectId { Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = player.UserId }])).Objects);
        // Lists the collection, as the test does not know the key of the delivered mail; Single
        // also requires that there is exactly one.
        var mail = Assert.Single((await player.Client.ListUsersStorageObjectsAsync(player.Session, NakamaConstant.Collection.Mails, player.UserId, 10)).Objects);
        // A write permission of 0 means that clients cannot change the record, even as its owner.
        Assert.Equal((0, 0), (record.PermissionWrite, mail.PermissionWrite));

        // Id is left unset on purpose, so the claim below has to find the mail by its storage key.
        var gift = new MailInfo { Subject = "From the console", Attachments = [new Resource { Category = "item", Type = "item", Id = GameContent.Hat, Amount = 1 }] };
        // Value is itself JSON text, so the gift is serialised once for the record and once more
        // as part of the request.
        await player.Client.RpcAsync(player.Session, NakamaConstant.Rpc.CheatSetStorage, NakamaJson.Serialize(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Mails, Key = "console-gift", UserId = player.UserId, Value = NakamaJson.Serialize(gift),
        }));
        // The stored mail has no Id of its own: the key it lives under names it.
        var claimed = await player.CallAsync(NakamaConstant.Rpc.MailClaim, new MailAction { MailIds = ["console-gift"] });
        Assert.Equal(GameContent.Hat, Assert.Single(claimed.Result!.Items!).ItemId);
        // Picked by subject, because the welcome mail is in the same mailbox.
        var stored = (await player.MailsAsync()).Single(m => m.Subject == "From the console");
        // The mail now reports its key as Id and is marked as claimed.
        Assert.Equal(("console-gift", true), (stored.Id, stored.Claimed));
    }

    /// <summary>
    /// Sends a body exactly as given with a bearer token, past the checks and serialisation of the
    /// Nakama client. The answer must be JSON, or Parse throws; the root is cloned so that it
    /// stands apart from its document.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpMethod method, string path, string body, string token)
    {
        using var http = _backend.NewHttp();
        using var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Two groups of bodies: valid JSON whose root is not the expected object, and objects with
    /// half of a surrogate pair. The last case hides the surrogate in the stored value, where it
    /// shows up after the value is parsed as JSON in its own right.
    /// </summary>
    [Theory]
    [InlineData("PUT", "/v2/storage", "[]")]
    [InlineData("PUT", "/v2/storage", "42")]
    [InlineData("PUT", "/v2/storage", "\"text\"")]
    [InlineData("PUT", "/v2/storage", "null")]
    [InlineData("POST", "/v2/storage", "[]")]
    [InlineData("POST", "/v2/storage", "null")]
    [InlineData("PUT", "/v2/account", "[1]")]
    [InlineData("POST", "/v2/session/logout", "7")]
    [InlineData("PUT", "/v2/account", """{"display_name":"\ud800"}""")]
    [InlineData("PUT", "/v2/account", """{"location":"a\udc00b"}""")]
    [InlineData("PUT", "/v2/storage", """{"objects":[{"collection":"Notes","key":"\ud800","value":"{}"}]}""")]
    [InlineData("PUT", "/v2/storage", """{"objects":[{"collection":"Notes","key":"k","value":"{\"a\":\"\\ud800\"}"}]}""")]
    public async Task Bodies_of_the_wrong_shape_and_lone_surrogates_answer_400(string method, string path, string body)
    {
        var session = await _backend.SignInAsync(_backend.NewClient());
        var (status, answer) = await SendAsync(new HttpMethod(method), path, body, session.AuthToken);
        // Code 3 is the gRPC code for an invalid argument, the partner of HTTP 400.
        Assert.Equal((HttpStatusCode.BadRequest, 3), (status, answer.GetProperty("code").GetInt32()));
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task Lone_surrogates_and_odd_bodies_over_the_socket_get_error_envelopes_and_the_socket_stays_open()
    {
        var session = await _backend.SignInAsync(_backend.NewClient());
        using var socket = await RawSocket.ConnectAsync(_backend.Port, session.AuthToken);

        // The surrogate sits at different depths: in the cid, in an RPC id, in a status, and
        // inside payload or content strings. In the nested ones the doubled backslash survives the
        // first parse, so the bad character appears when the inner JSON is read.
        foreach (var envelope in new[]
        {
            """{"cid":"\ud800","ping":{}}""",
            """{"cid":"1","rpc":{"id":"\udfff","payload":"{}"}}""",
            """{"cid":"2","rpc":{"id":"player_buy","payload":"{\"ShopId\":\"\\ud800\"}"}}""",
            """{"cid":"3","channel_message_send":{"channel_id":"2...x","content":"{\"a\":\"\\ud800\"}"}}""",
            """{"cid":"4","status_update":{"status":"\ud800"}}""",
        })
        {
            var reply = await socket.ExchangeAsync(envelope);
            // The envelope is passed as the failure message, to tell which one in the loop failed.
            Assert.True(reply.TryGetProperty("error", out var error), envelope);
            // Code 0 would mark a runtime error instead of a deliberate refusal.
            Assert.NotEqual(0, error.GetProperty("code").GetInt32());
        }
        // All envelopes went over this one socket, so it must still serve after the last of them.
        Assert.True(await socket.ServesAsync());
    }

    /// <summary>
    /// An array, a string, a number and null: valid JSON in each case, but without members to read
    /// a target from.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"World\"")]
    [InlineData("7")]
    [InlineData("null")]
    public async Task A_channel_join_whose_body_is_not_an_object_gets_an_error_with_a_code(string body)
    {
        var session = await _backend.SignInAsync(_backend.NewClient());
        using var socket = await RawSocket.ConnectAsync(_backend.Port, session.AuthToken);
        // The body is inserted unquoted, so [1,2] gives {"cid":"7","channel_join":[1,2]}.
        var reply = await socket.ExchangeAsync($$"""{"cid":"7","channel_join":{{body}}}""");
        // The cid comes back, so a client can match the error to its request; 3 is the code for an
        // invalid argument.
        Assert.Equal(("7", 3), (reply.GetProperty("cid").GetString(), reply.GetProperty("error").GetProperty("code").GetInt32()));
        Assert.True(await socket.ServesAsync());
    }

    /// <summary>
    /// The channel id holds the room name and travels in the path of the history request, so it
    /// must be escaped once and unescaped once. The room a%2Fb is sent as a%252Fb; a second
    /// decoding would turn it into a/b, a different room.
    /// </summary>
    [Theory]
    [InlineData("v1.2 lobby")]
    [InlineData("team/red")]
    [InlineData("a%2Fb")]
    [InlineData("50% off / ½")]
    [InlineData("why?#not")]
    [InlineData("back\\slash")]
    public async Task A_chat_room_whose_name_holds_path_or_escape_characters_keeps_a_readable_history(string room)
    {
        var client = _backend.NewClient();
        var session = await _backend.SignInAsync(client);
        var socket = Nakama.Socket.From(client);
        await socket.ConnectAsync(session);
        // Persistence has to be on, or there would be no stored history to read.
        var channel = await socket.JoinChatAsync(room, ChannelType.Room, persistence: true);
        await socket.WriteChatMessageAsync(channel.Id, """{"text":"hello"}""");

        var history = await client.ListChannelMessagesAsync(session, channel.Id, 10, forward: true);
        // The name must come back exactly as given, and Single shows that the history holds just
        // the one message.
        Assert.Equal(room, Assert.Single(history.Messages).RoomName);
        Assert.Contains("hello", history.Messages.Single().Content);
        // The same request with the trailing slash routing lets through.
        var (status, listed) = await SendAsync(HttpMethod.Get, $"/v2/channel/{Uri.EscapeDataString(channel.Id)}/?limit=10", "", session.AuthToken);
        // One message again, so the hand-built path leads to the same channel as the client's
        // request.
        Assert.Equal((HttpStatusCode.OK, 1), (status, listed.GetProperty("messages").GetArrayLength()));
        await socket.CloseAsync();
    }

    /// <summary>
    /// One oversized value per field. The display name, at 256, is one past the 255 accepted at the
    /// end of the test; the avatar address has a 20-character prefix and so comes to 520.
    /// </summary>
    public static TheoryData<string, string> OverLongAccountFields => new()
    {
        { "display_name", new string('d', 256) },
        { "avatar_url", "https://example.org/" + new string('a', 500) },
        { "location", new string('l', 256) },
        { "timezone", new string('t', 256) },
        { "lang_tag", new string('x', 19) },
    };

    /// <summary>
    /// Runs once per oversized field. Each run signs in anew, so the profile starts without a
    /// display name or location.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverLongAccountFields))]
    public async Task Over_long_account_fields_are_refused_and_change_nothing(string field, string value)
    {
        var client = _backend.NewClient();
        var session = await _backend.SignInAsync(client);
        var (status, answer) = await SendAsync(HttpMethod.Put, "/v2/account", new JsonObjectText(field, value).ToString(), session.AuthToken);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The message names the field with spaces, so display_name is looked for as "display
        // name", ignoring case.
        Assert.Contains(field.Replace('_', ' '), answer.GetProperty("message").GetString(), StringComparison.OrdinalIgnoreCase);
        var user = (await client.GetAccountAsync(session)).User;
        // Reads back the display name and location whichever field was sent; the other fields are
        // not compared.
        Assert.True(string.IsNullOrEmpty(user.DisplayName) && string.IsNullOrEmpty(user.Location));

        // At the limit it is taken.
        await client.UpdateAccountAsync(session, null, displayName: new string('d', 255));
        Assert.Equal(255, (await client.GetAccountAsync(session)).User.DisplayName.Length);
    }

    [Fact]
    public async Task Over_large_session_vars_storage_values_and_chat_messages_are_refused()
    {
        var client = _backend.NewClient();
        // Seventeen short entries, so the number of vars is what gets refused, not their length.
        var manyVars = Enumerable.Range(0, 17).ToDictionary(i => "k" + i, i => "v");
        var tooMany = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateDeviceAsync("device-vars-many-0001", vars: manyVars));
        Assert.Equal(400, (int)tooMany.StatusCode);
        // The opposite case: a single entry whose value has 257 characters.
        var tooLong = await Assert.ThrowsAsync<ApiResponseException>(() =>
            client.AuthenticateDeviceAsync("device-vars-long-0001", vars: new Dictionary<string, string> { ["lang"] = new string('x', 257) }));
        Assert.Equal(400, (int)tooLong.StatusCode);

        // The same kind of sign-in with one short var succeeds, and its session is used for the
        // rest of the test.
        var session = await client.AuthenticateDeviceAsync("device-vars-fine-0001", vars: new Dictionary<string, string> { ["lang"] = "th" });
        // The wrapper {"t":""} adds 8 bytes to the 16384 letters, so the value has 16392 bytes,
        // just over the limit.
        var big = await Assert.ThrowsAsync<ApiResponseException>(() => client.WriteStorageObjectsAsync(session,
            [new WriteStorageObject { Collection = "Notes", Key = "big", Value = $$"""{"t":"{{new string('x', 16 * 1024)}}"}""" }]));
        Assert.Equal((400, "Value must be 16384 bytes or less."), ((int)big.StatusCode, big.Message));
        // A small value under a key of 129 characters, so the key alone causes the refusal.
        var longKey = await Assert.ThrowsAsync<ApiResponseException>(() => client.WriteStorageObjectsAsync(session,
            [new WriteStorageObject { Collection = "Notes", Key = new string('k', 129), Value = "{}" }]));
        Assert.Equal(400, (int)longKey.StatusCode);

        using var socket = await RawSocket.ConnectAsync(_backend.Port, session.AuthToken);
        // Joins with persistence on, so the empty history checked below means that the message was
        // refused and not merely unsaved.
        var joined = await socket.ExchangeAsync("""{"cid":"1","channel_join":{"target":"Chatter","type":1,"persistence":true}}""");
        Assert.True(joined.TryGetProperty("channel", out var channel), joined.ToString());
        var channelId = channel.GetProperty("id").GetString()!;
        // The content is 4096 letters plus 8 for the wrapper, 4104 in all. Serialising it again
        // gives a quoted, escaped JSON string, which is why the envelope below inserts it without
        // quotes of its own.
        var content = JsonSerializer.Serialize($$"""{"t":"{{new string('x', 4096)}}"}""");
        var refused = await socket.ExchangeAsync($$$"""{"cid":"2","channel_message_send":{"channel_id":"{{{channelId}}}","content":{{{content}}}}}""");
        Assert.Equal(("2", 3), (refused.GetProperty("cid").GetString(), refused.GetProperty("error").GetProperty("code").GetInt32()));
        // The error has to state the limit, so a refusal for some other reason does not pass.
        Assert.Contains("4096", refused.GetProperty("error").GetProperty("message").GetString());
        Assert.Empty((await client.ListChannelMessagesAsync(session, channelId, 10)).Messages);
        Assert.True(await socket.ServesAsync());
    }

    /// <summary>A one-member JSON object, written by the serializer so any value is escaped correctly.</summary>
    private sealed record JsonObjectText(string Name, string Value)
    {
        /// <summary>
        /// Replaces the text a record generates by itself, which lists the members and is not JSON.
        /// With location and abc it gives {"location":"abc"}.
        /// </summary>
        public override string ToString() => JsonSerializer.Serialize(new Dictionary<string, string> { [Name] = Value });
    }
}
