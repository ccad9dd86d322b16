/*
 * Runs the client service against a local backend and checks both the answer to a call and the
 * exact message that carried it. The tests that need a server build their own TestGame on the
 * backend the class shares, sign a guest in and pass their calls through game.Run. What was sent
 * is then read from the game's records: Frames for calls over the socket, Http.Requests for those
 * over HTTP and Lines for the log. Payload picks the one frame of a given RPC, so a test may make
 * that call only once before using it.
 */
using System.Text.Json.Nodes;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Backend;

public sealed class ServerCallTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Every_server_call_sends_its_exact_payload_and_parses_the_answer()
    {
        using var game = new TestGame(backend);
        // No character is made at sign-in, because the test makes that call itself and Payload
        // accepts just one PlayerCreate frame.
        game.StartAsNewGuest(characterId: null);
        var service = game.Service;

        var created = game.Run(() => service.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = "cha0001" }));
        Assert.Contains("cha0001", created!.Result!.Characters!.Keys);
        var started = game.Run(() => service.RpcTriggerGameStartAsync());
        Assert.NotNull(started);
        // The wallet is filled before the purchase. Three different amounts make a mix-up of the
        // currency fields show in the payload check.
        game.Run(() => service.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 5000, Currency02 = 6000, Currency03 = 7000 }));
        var bought = game.Run(() => service.RpcBuyItem(new BuyItemRequest { ShopId = "shop_costume", ItemId = "ahr0001", Amount = 1 }));
        // The instance id is known only from the server's answer, so it is taken here for the
        // equip and sell requests and for their expected payloads.
        var hair = Assert.Single(bought!.Result!.Items!, i => i.ItemId == "ahr0001");
        game.Run(() => service.RpcEquipEquipment(new EquipRequest
        {
            InstanceId = hair.InstanceId, ItemId = "ahr0001", CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdHair,
        }));
        game.Run(() => service.RpcUnequipEquipment(new UnequipRequest { CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdHair }));
        game.Run(() => service.RpcEquipCharacter(new EquipCharacterRequest { CharacterId = "cha0001" }));
        game.Run(() => service.RpcSellItem(new SellItemRequest { InstanceId = hair.InstanceId, ItemId = "ahr0001", Amount = 1 }));

        // The payloads are compared as text, so the order of the fields, the spelling of their
        // names and the absence of extra fields are all part of the check.
        var frames = game.Frames;
        Assert.Equal("""{"CharacterId":"cha0001"}""", Payload(frames, NakamaConstant.Rpc.PlayerCreate));
        // A call without a request object still carries a payload, the empty string. Payload would
        // give null if the key were absent, and the comparison would fail.
        Assert.Equal("", Payload(frames, NakamaConstant.Rpc.PlayerTriggerGameStart));
        Assert.Equal("""{"Currency01":5000,"Currency02":6000,"Currency03":7000}""", Payload(frames, NakamaConstant.Rpc.CheatSetWallet));
        Assert.Equal("""{"ShopId":"shop_costume","ItemId":"ahr0001","Amount":1}""", Payload(frames, NakamaConstant.Rpc.PlayerBuy));
        // The slot travels as the number 2, not as the enum's name. In a raw string with two
        // dollar signs, single braces are literal JSON and double braces insert the instance id.
        Assert.Equal($$"""{"InstanceId":"{{hair.InstanceId}}","ItemId":"ahr0001","CharacterId":"cha0001","SlotId":2}""", Payload(frames, NakamaConstant.Rpc.PlayerEquip));
        Assert.Equal("""{"CharacterId":"cha0001","SlotId":2}""", Payload(frames, NakamaConstant.Rpc.PlayerUnequip));
        Assert.Equal("""{"CharacterId":"cha0001"}""", Payload(frames, NakamaConstant.Rpc.PlayerEquipCharacter));
        Assert.Equal($$"""{"InstanceId":"{{hair.InstanceId}}","ItemId":"ahr0001","Amount":1}""", Payload(frames, NakamaConstant.Rpc.PlayerSell));

        // UserData is fetched again after the calls so that it holds the server's wallet. Buying
        // and selling the hair leave Currency03 at the 7000 set above.
        game.Run(() => service.FetchUserAccountAsync());
        Assert.Equal(7000, service.UserData.GetWallet()[CurrencyConstant.Currency03]);
    }

    [Fact]
    public void A_booster_slot_travels_as_its_number()
    {
        // Serializing needs no backend, so this slot is checked without a game. The two digits of
        // 12 must come out as a bare JSON number, without quotes.
        var request = new UnequipRequest { CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdBooster };
        Assert.Equal("""{"CharacterId":"cha0001","SlotId":12}""", NakamaJson.Serialize(request));
    }

    [Fact]
    public void The_player_delete_call_sends_no_payload_at_all()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();

        game.Run(() => game.Service.RpcDeleteCharacter());

        // ContainsKey is used instead of Payload, since Payload gives null both for a missing key
        // and for a null value. The game start call differs from this one: it sends an empty
        // string.
        var call = Assert.Single(game.Frames.Rpcs(NakamaConstant.Rpc.CheatDeletePlayer));
        Assert.False(call.ContainsKey("payload"));
        Assert.Contains("Sent: <none>", game.Lines);
    }

    [Fact]
    public void The_storage_call_goes_over_http_with_its_value_inline_yet_reconnects_a_closed_socket_first()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = game.Service;
        // The whole record is read first and written back with one character added, so the rest of
        // the player's data stays as it was.
        var info = game.Run(() => service.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;
        info.Characters!["cha0002"] = new PlayerCharacterInfo { CharacterId = "cha0002", Equipments = new PlayerEquipmentsInfo() };
        game.Run(() => service.Socket!.CloseSocket(false));
        // This must hold before the call. Otherwise the connected socket seen afterwards would not
        // show that the call reconnected it.
        Assert.False(service.IsSocketConnected);

        game.Run(() => service.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = service.Session!.UserId,
            Value = NakamaJson.Serialize(info),
        }));

        Assert.True(service.IsSocketConnected);
        var lines = game.Lines.ToList();
        // The last reconnect line has to follow the request's own line, which ties the reconnect
        // to this call and not to the sign-in.
        Assert.True(lines.LastIndexOf("Try to reconnect Socket...") > lines.IndexOf("Client Rpc Request: cheat_set_storage"));
        var post = Assert.Single(game.Http.Requests, r => r.Uri.AbsolutePath.EndsWith("/v2/rpc/cheat_set_storage", StringComparison.Ordinal));
        // The body is parsed twice: it is a JSON string whose text is itself JSON. The first parse
        // unwraps the string, the second gives the request object.
        var sent = JsonNode.Parse(JsonNode.Parse(post.Body)!.GetValue<string>())!.AsObject();
        // Value was handed over as serialized text but must arrive as a nested object. A kind of
        // String here would mean that it had been encoded a second time.
        Assert.Equal("Object", JsonValueKind(sent["Value"]));
        Assert.Empty(game.Frames.Rpcs(NakamaConstant.Rpc.CheatSetStorage));
        // The player record goes to the log by owner and size only.
        Assert.DoesNotContain(lines, line => line.Contains("cha0002", StringComparison.Ordinal));

        // Reading the record back shows that the server stored the nested value in a form the
        // client can parse again.
        var stored = game.Run(() => service.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;
        Assert.Contains("cha0002", stored.Characters!.Keys);
    }

    [Fact]
    public void Mail_calls_redeem_read_claim_and_delete_without_logging_the_code()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = game.Service;

        // Redeeming the code puts a mail in the mailbox, and a new guest has no other, so the
        // listing below must give exactly one. Its id feeds the read, claim and delete calls, with
        // delete last because the others need the mail to exist.
        game.Run(() => service.RpcMailRedeem(new RedeemRequest { Code = "ZORVANGO" }));
        var mails = game.Run(() => service.ListCurrentUserStorage<MailInfo>(NakamaConstant.Collection.Mails, 100));
        var mail = Assert.Single(mails)!;
        var action = new MailAction { MailIds = [mail.Id!] };
        game.Run(() => service.RpcMailRead(action));
        var claimed = game.Run(() => service.RpcMailClaim(action));
        var deleted = game.Run(() => service.RpcMailDelete(action));

        Assert.NotNull(claimed?.Result);
        // The delete call answers with the mails it removed, so the id can be matched without
        // another listing.
        Assert.Equal(mail.Id, Assert.Single(deleted!).Id);
        Assert.Equal("""{"Code":"ZORVANGO"}""", Payload(game.Frames, NakamaConstant.Rpc.MailRedeem));
        Assert.Equal($$"""{"MailIds":["{{mail.Id}}"]}""", Payload(game.Frames, NakamaConstant.Rpc.MailDelete));
        // The code has to be in the sent payload, as checked above, yet in no log line.
        Assert.DoesNotContain(game.Lines, line => line.Contains("ZORVANGO", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_call_reaches_the_caller_with_the_servers_error()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();

        // The server's refusal comes out of game.Run as an exception. ThrowsAny accepts derived
        // types too, so the test depends on the message and not on the exception's class.
        var failure = Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.RpcBuyItem(new BuyItemRequest { ShopId = "no_such_shop", ItemId = "ahr0001", Amount = 1 })));

        Assert.Contains("Shop not found", failure.Message);
    }

    /// <summary>
    /// Assert.Single fails when the RPC was sent twice as well as when it was not sent. The result
    /// is null if the frame has no payload key.
    /// </summary>
    private static string? Payload(SocketFrames frames, string rpcId) =>
        (string?)Assert.Single(frames.Rpcs(rpcId))["payload"];

    /// <summary>
    /// JsonNode shows a JSON null as a C# null, so a missing property and an explicit null both
    /// come out as "Null".
    /// </summary>
    private static string JsonValueKind(JsonNode? node) => node?.GetValueKind().ToString() ?? "Null";
}
