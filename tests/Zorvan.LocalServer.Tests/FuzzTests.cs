/*
 * Feeds randomly damaged requests to a running back end and fails on a server fault. Routes lists
 * valid HTTP requests as seeds, Mutated turns a seed text into a generator of damaged texts, and
 * CsCheck samples those for a fixed time. One test sends them over HTTP with the credentials each
 * route needs, the other sends envelopes over a single raw socket. Both end with
 * AssertServesAsync, which puts an ordinary client through a purchase. The shared player is
 * prepared before each test and supplies the ids and the token.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CsCheck;
using Nakama;
using Xunit.Abstractions;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>
/// Mutated bodies into every HTTP route and mutated envelopes into the socket, for a few seconds each: no answer is a
/// 5xx or a runtime-error envelope, and afterwards the server still serves an ordinary client.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output) : IAsyncLifetime
{
    // Seconds each fuzz run lasts; the runs are bounded by time, not by count.
    private const int Seconds = 3;

    /// <summary>
    /// Pieces spliced into the seeds: JSON punctuation, numbers beyond the range of a double or a
    /// 64-bit integer, lone surrogates, control characters, a long run of letters, and collection
    /// names the server uses. The surrogates are written as JSON escapes, because a real lone
    /// surrogate in a C# string would be replaced when the text is encoded as UTF-8.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "\"", "\\", "{", "}", "[", "]", ",", ":", "null", "true", "0", "-1", "1e309", "99999999999999999999", "1.5",
        "\"\\ud800\"", "\\ud800", "\\udfff", "\\u0000", "\u0001", "[]", "{}", "\"\"", "\"x\"", "\"2...room\"", new string('a', 300),
        "🙂", "ก", "\"Player\"", "\"Mails\"", "\"Static\"", "\"PlayerInfo\"",
    ];

    private TestBackend _backend = null!;
    private TestPlayer _player = null!;

    /// <summary>
    /// The player needs the running back end, and the game start call comes after creation so that
    /// the player has a mailbox record before the damaged requests arrive.
    /// </summary>
    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync();
        _player = await TestPlayer.CreateAsync(_backend);
        await _player.CallAsync(NakamaConstant.Rpc.PlayerTriggerGameStart);
    }

    /// <summary>
    /// The player is closed first, while the server it is connected to still runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _player.DisposeAsync();
        await _backend.DisposeAsync();
    }

    /// <summary>How a route is authorised; a route that ends the session it is called with gets a fresh one each time.</summary>
    private enum Auth { ServerKey, Session, ThrowawaySession, HttpKey }

    /// <summary>
    /// One valid request. A target with a query ends in an ampersand, so that a further parameter
    /// can be appended directly.
    /// </summary>
    private sealed record Route(string Method, string Target, string Body, Auth Auth);

    /// <summary>
    /// One sample to send. Index leads back to the route for its method and authorisation, while
    /// Target and Body replace the route's own, one of them damaged.
    /// </summary>
    private sealed record HttpCase(int Index, string Target, string Body);

    /// <summary>
    /// Serialises twice, because an RPC body is a JSON string that itself holds JSON: {"Amount":1}
    /// is sent as "{\"Amount\":1}".
    /// </summary>
    private static string Rpc(object request) => JsonSerializer.Serialize(NakamaJson.Serialize(request));

    /// <summary>
    /// Builds the seeds from the current player's id and refresh token, so it can run only after
    /// InitializeAsync. Calls that end a session or delete the account must be marked
    /// ThrowawaySession; otherwise they would invalidate the shared player and later samples would
    /// stop at the authorisation check.
    /// </summary>
    private IReadOnlyList<Route> Routes()
    {
        var me = _player.UserId;
        // Plain JSON here; the mail routes below wrap it in a string through JsonSerializer.
        var mail = """{"MailIds":["m1"]}""";
        return
        [
            new("POST", "/v2/account/authenticate/device?create=true&", """{"id":"fuzz-device-00001","vars":{"lang":"th"}}""", Auth.ServerKey),
            new("POST", "/v2/account/authenticate/custom?create=true&username=fuzzer&", """{"id":"fuzz-custom-00001"}""", Auth.ServerKey),
            new("POST", "/v2/account/authenticate/google?create=true&", """{"token":"a.b.c"}""", Auth.ServerKey),
            new("POST", "/v2/account/session/refresh", $$$"""{"token":"{{{_player.Session.RefreshToken}}}","vars":{"a":"b"}}""", Auth.ServerKey),
            new("POST", "/v2/session/logout", """{"token":"x","refresh_token":"y"}""", Auth.ThrowawaySession),
            new("GET", "/v2/account", "", Auth.Session),
            new("PUT", "/v2/account", """{"display_name":"Fuzz","avatar_url":"char_01","lang_tag":"th","location":"BKK","timezone":"Asia/Bangkok"}""", Auth.Session),
            new("DELETE", "/v2/account", "", Auth.ThrowawaySession),
            new("POST", "/v2/account/link/device", """{"id":"fuzz-linked-00001"}""", Auth.Session),
            new("POST", "/v2/account/unlink/device", """{"id":"fuzz-linked-00001"}""", Auth.Session),
            new("POST", "/v2/account/link/custom", """{"id":"fuzz-linked-custom"}""", Auth.Session),
            new("POST", "/v2/account/unlink/custom", """{"id":"fuzz-linked-custom"}""", Auth.Session),
            new("POST", "/v2/account/link/google", """{"token":"a.b.c"}""", Auth.Session),
            new("POST", "/v2/account/link/facebook?sync=true&", """{"token":"a.b.c"}""", Auth.Session),
            new("POST", "/v2/account/unlink/apple", """{"token":"a.b.c"}""", Auth.Session),
            new("GET", $"/v2/user?ids={me}&usernames=someone&", "", Auth.Session),
            new("POST", "/v2/storage", $$$"""{"object_ids":[{"collection":"Player","key":"PlayerInfo","user_id":"{{{me}}}"}]}""", Auth.Session),
            new("PUT", "/v2/storage", """{"objects":[{"collection":"Notes","key":"n1","value":"{\"a\":1}","version":"*","permission_read":1,"permission_write":1}]}""", Auth.Session),
            new("GET", $"/v2/storage/Mails?user_id={me}&limit=10&", "", Auth.Session),
            new("GET", $"/v2/storage/Player/{me}?limit=1&cursor=abc&", "", Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.PlayerBuy}", Rpc(new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 }), Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.PlayerSell}", Rpc(new SellItemRequest { InstanceId = "i", ItemId = GameContent.Hat, Amount = 1 }), Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.PlayerEquip}", """ "{\"InstanceId\":\"i\",\"CharacterId\":\"chr_001\"}" """, Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.PlayerEquipCharacter}", """ "{\"CharacterId\":\"chr_002\"}" """, Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.PlayerCreate}", """ "{\"CharacterId\":\"chr_001\"}" """, Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.MailRead}", JsonSerializer.Serialize(mail), Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.MailClaim}", JsonSerializer.Serialize(mail), Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.MailDelete}", JsonSerializer.Serialize(mail), Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.MailRedeem}", """ "{\"Code\":\"NOPE\"}" """, Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.CheatSetStorage}?unwrap&",
                $$$"""{"Collection":"Mails","Key":"m1","UserId":"{{{me}}}","Value":{"Subject":"s","Attachments":[{"Id":"chd_001","Amount":1}]}}""", Auth.Session),
            new("POST", $"/v2/rpc/{NakamaConstant.Rpc.PlayerTriggerGameStart}", "\"{}\"", Auth.HttpKey),
            new("GET", $"/v2/rpc/{NakamaConstant.Rpc.PlayerTriggerGameStart}?x=1&", "", Auth.Session),
            new("POST", "/v2/rpc", "\"{}\"", Auth.Session),
            new("GET", "/v2/friend?limit=10&state=0&", "", Auth.Session),
            new("POST", "/v2/friend?usernames=someone&", "", Auth.Session),
            new("DELETE", $"/v2/friend?ids={me}&", "", Auth.Session),
            new("POST", "/v2/friend/block?usernames=someone&", "", Auth.Session),
            new("DELETE", "/v2/notification?ids=n1&", "", Auth.Session),
            new("GET", "/v2/notification?limit=10&", "", Auth.Session),
            new("GET", "/v2/leaderboard/weekly?limit=10&", "", Auth.Session),
            new("GET", $"/v2/leaderboard/weekly/owner/{me}?limit=10&", "", Auth.Session),
            new("GET", "/v2/channel/2...lobby?limit=10&forward=true&", "", Auth.Session),
            new("GET", "/local-identity/google?name=Mia", "", Auth.Session),
        ];
    }

    /// <summary>A seed text with a few random edits: fragments inserted, spans removed or replaced, the end cut off.</summary>
    private static Gen<string> Mutated(string seed) =>
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, 10_000], Gen.Int[0, 6], Gen.OneOf(Fragments)).Array[1, 4].Select(edits =>
        {
            // One to four edits work on the same builder in order, so each sees the text the
            // earlier ones left.
            var text = new StringBuilder(seed);
            foreach (var (kind, at, length, fragment) in edits)
            {
                // The remainder keeps the position between 0 and the length inclusive, so an edit
                // can also fall at the very end. With 10 characters, 25 becomes 25 % 11 = 3.
                var position = text.Length == 0 ? 0 : at % (text.Length + 1);
                // Cuts the span to what is left, since Remove throws past the end: at position 8
                // of 10, a length of 6 becomes 2.
                var span = Math.Min(length, text.Length - position);
                switch (kind)
                {
                    case 0: text.Insert(position, fragment); break;
                    case 1: text.Remove(position, span); break;
                    case 2: text.Remove(position, span).Insert(position, fragment); break;
                    // Kind 3 cuts the text off at the position; position 0 leaves an empty text.
                    default: text.Length = position; break;
                }
            }
            return text.ToString();
        });

    [Fact]
    public async Task Mutated_bodies_into_every_http_route_never_get_a_server_fault()
    {
        // Built once, because the samples refer to routes by index into this list.
        var routes = Routes();
        using var http = _backend.NewHttp();
        // Basic credentials with the server key as the user name and an empty password, hence the
        // trailing colon.
        var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(_backend.Options.ServerKey + ":"));
        // Picks a route, then damages its body in three of four cases and its target in the
        // fourth, leaving the other part valid so that the request gets further into the server. A
        // GET sends no body, so its body cases repeat the plain request.
        var cases = Gen.Int[0, routes.Count - 1].SelectMany(index => Gen.Frequency(
            (3, (IGen<HttpCase>)Mutated(routes[index].Body).Select(body => new HttpCase(index, routes[index].Target, body))),
            (1, (IGen<HttpCase>)Mutated(routes[index].Target).Select(target => new HttpCase(index, target, routes[index].Body)))));

        Func<HttpCase, Task> send = async sample =>
        {
            var (index, target, body) = sample;
            var route = routes[index];
            // Relative to the server, never a path the HTTP client would read as another host.
            target = "/" + target.TrimStart('/', '\\');
            using var request = new HttpRequestMessage(new HttpMethod(route.Method), target);
            // Sent as raw bytes, so the damaged text reaches the server without the client
            // checking or rewriting it.
            if (route.Method != "GET") request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            switch (route.Auth)
            {
                case Auth.ServerKey: request.Headers.Authorization = new AuthenticationHeaderValue("Basic", basic); break;
                case Auth.Session: request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _player.Session.AuthToken); break;
                case Auth.ThrowawaySession:
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (await _backend.SignInAsync(_backend.NewClient())).AuthToken);
                    break;
                // The key travels in the query instead of a header, so the address is replaced:
                // /v2/rpc/x becomes /v2/rpc/x?http_key=KEY&. No authorisation header is set in
                // this case.
                case Auth.HttpKey: request.RequestUri = new Uri(target + (target.Contains('?') ? "" : "?") + "http_key=" + _backend.Options.HttpKey + "&", UriKind.Relative); break;
            }
            HttpResponseMessage response;
            try
            {
                // The relative target is joined to the base address during the send, so a target
                // that cannot form a valid address fails here.
                response = await http.SendAsync(request);
            }
            catch (UriFormatException)
            {
                return; // The mutation made a target no HTTP client can send.
            }
            using (response)
            {
                var text = await response.Content.ReadAsStringAsync();
                // A 4xx is a proper answer to a damaged request, so just 500 and above fail. The
                // message repeats the request and the answer.
                Assert.True((int)response.StatusCode < 500, $"{route.Method} {target} {body} answered {(int)response.StatusCode}: {text}");
            }
        };
        // Four threads share the one HttpClient, which allows concurrent sends. The print function
        // renders a failing sample as method, target and body instead of an index.
        await cases.SampleAsync(send, output.WriteLine, time: Seconds, threads: 4, print: sample => $"{routes[sample.Index].Method} {sample.Target} {sample.Body}");

        await AssertServesAsync();
    }

    [Fact]
    public async Task Mutated_envelopes_into_the_socket_get_replies_and_keep_it_open()
    {
        var me = _player.UserId;
        // Valid envelopes of the kinds a client sends, with the player's own id spliced in where a
        // user is expected. The RPC payloads and message contents are JSON inside a JSON string,
        // so edits can damage either level.
        string[] seeds =
        [
            """{"cid":"1","ping":{}}""",
            """{"cid":"2","rpc":{"id":"player_buy","payload":"{\"ShopId\":\"shop_main\",\"ItemId\":\"chd_001\",\"Amount\":1}"}}""",
            """{"cid":"3","rpc":{"id":"mail_claim","payload":"{\"MailIds\":[\"m1\"]}"}}""",
            """{"cid":"4","channel_join":{"target":"lobby.one","type":1,"persistence":true,"hidden":false}}""",
            $$$"""{"cid":"5","channel_join":{"target":"{{{me}}}","type":2}}""",
            """{"cid":"6","channel_message_send":{"channel_id":"2...lobby.one","content":"{\"text\":\"hi\"}"}}""",
            """{"cid":"7","channel_leave":{"channel_id":"2...lobby.one"}}""",
            """{"cid":"8","status_update":{"status":"{\"state\":\"menu\"}"}}""",
            $$$"""{"cid":"9","status_follow":{"user_ids":["{{{me}}}"],"usernames":["someone"]}}""",
            $$$"""{"cid":"10","status_unfollow":{"user_ids":["{{{me}}}"]}}""",
        ];
        // Uses an account of its own, so the damaged envelopes do not act on the shared player's
        // session.
        var session = await _backend.SignInAsync(_backend.NewClient());
        using var socket = await RawSocket.ConnectAsync(_backend.Port, session.AuthToken);
        var cases = Gen.Int[0, seeds.Length - 1].SelectMany(index => Mutated(seeds[index]))
            // A pong is the one envelope the server does not answer.
            .Where(text => !text.Contains("\"pong\"", StringComparison.Ordinal));

        Func<string, Task> send = async text =>
        {
            var reply = await socket.ExchangeAsync(text);
            // An error envelope with code 0 counts as a fault. {"error":{"code":3}} is a normal
            // refusal and passes, as does a reply without an error.
            var fault = reply.TryGetProperty("error", out var error) && error.TryGetProperty("code", out var code) && code.GetInt32() == 0;
            Assert.False(fault, $"{text} answered {reply}");
            // Checked after each exchange, so a closed socket is reported with the envelope that
            // closed it.
            Assert.Equal(System.Net.WebSockets.WebSocketState.Open, socket.State);
        };
        // One thread, because all samples share one socket and each exchange must take its own
        // reply before the next envelope goes out.
        await cases.SampleAsync(send, output.WriteLine, time: Seconds, threads: 1, print: text => text);

        Assert.True(await socket.ServesAsync());
        await AssertServesAsync();
    }

    /// <summary>An ordinary client still signs in, buys and reads its wallet.</summary>
    private async Task AssertServesAsync()
    {
        await using var fresh = await TestPlayer.CreateAsync(_backend);
        var bought = await fresh.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 });
        // The hat costs 100, so 1000 at the start must leave 900.
        Assert.Equal(GameContent.StartingGold - 100, bought.Result!.UpdatedWallet![CurrencyConstant.Currency01]);
        using var http = _backend.NewHttp();
        // An unknown path must still get the ordinary 404.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/v2/nothing")).StatusCode);
    }
}
