/*
 * Runs the player calls of a live local back end from a signed-in client, checking the direct
 * answer and then what a later read of the record and wallet returns. A test starts from
 * TestPlayer.SignInAsync, which leaves an account with no player record, or from CreateAsync,
 * which yields a player who already has the first character, the shoes and the starting gold. A
 * refusal reaches the client as a WebSocketException carrying the server's text, so the tests
 * compare messages exactly. After a refusal they usually read the state again, to show that
 * nothing was half done.
 */
using System.Net.WebSockets;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class PlayerCallTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so a test does not see the null and works on a backend started for it alone.
    /// </summary>
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Player_create_gives_the_first_character_and_starting_resources_once()
    {
        // Signing in makes the account only; the null record on the next line is the starting
        // point that creation needs.
        await using var player = await TestPlayer.SignInAsync(_backend);
        Assert.Null(await player.PlayerInfoAsync());

        var created = await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = GameContent.FirstCharacter });

        Assert.Equal(GameContent.StartingGold, created.Result!.UpdatedWallet![CurrencyConstant.Currency01]);
        // Assert.Single returns the one element it found, so this checks both that one item was
        // given and which one it is.
        Assert.Equal(GameContent.Shoes, Assert.Single(created.Result.Items!).ItemId);
        Assert.True(created.Result.Characters!.ContainsKey(GameContent.FirstCharacter));
        var info = await player.PlayerInfoAsync();
        Assert.Equal(GameContent.FirstCharacter, info!.CurrentCharacter);
        Assert.Equal(GameContent.StartingGold, (await player.WalletAsync())[CurrencyConstant.Currency01]);

        // The second attempt names a different character on purpose: had it been carried out, it
        // would show as a second character or as extra gold, which the checks below rule out.
        var again = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = GameContent.SecondCharacter }));
        Assert.Equal("Player already created.", again.Message);
        Assert.Equal(GameContent.StartingGold, (await player.WalletAsync())[CurrencyConstant.Currency01]);
        Assert.Single((await player.PlayerInfoAsync())!.Characters!);
    }

    [Fact]
    public async Task Player_create_refuses_a_character_that_is_not_available()
    {
        await using var player = await TestPlayer.SignInAsync(_backend);
        var refused = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = GameContent.LockedCharacter }));
        Assert.Equal("Character not available.", refused.Message);
        // A null record after the refusal shows that the character is checked before anything is
        // stored for the player.
        Assert.Null(await player.PlayerInfoAsync());
    }

    [Fact]
    public async Task Buying_takes_the_master_data_price_and_refuses_what_the_wallet_cannot_cover()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);

        var bought = await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 2 });
        // A hat costs 100, so two take 200 from the starting gold.
        Assert.Equal(GameContent.StartingGold - 200, bought.Result!.UpdatedWallet![CurrencyConstant.Currency01]);
        // A wearable comes one instance per unit, so two characters can each wear a copy; race items stack.
        Assert.Equal(2, bought.Result.Items!.Select(i => i.InstanceId).Distinct().Count());
        // Comparing tuples checks item and amount together: two hats come as two entries of amount
        // 1, not one entry of 2.
        Assert.All(bought.Result.Items!, hat => Assert.Equal((GameContent.Hat, 1), (hat.ItemId, hat.Amount)));
        await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Pepper, Amount = 2 });
        var peppers = await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Pepper, Amount = 3 });
        // The pattern "is var pepper" matches any value, so it only names the single item for use
        // in the tuple. The answer lists just the stack that changed, with its new total: 2 bought
        // before plus 3 now gives 5, although the player also owns shoes and hats.
        Assert.Equal((GameContent.Pepper, 5), Assert.Single(peppers.Result!.Items!) is var pepper ? (pepper.ItemId, pepper.Amount) : default);

        var poor = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.CostlyHair, Amount = 1 }));
        Assert.Equal("Not enough currency.", poor.Message);
        var notSold = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = "no_shop", ItemId = GameContent.Hat, Amount = 1 }));
        Assert.Equal("Shop not found.", notSold.Message);

        // The 250 is 200 for two hats and 50 for five peppers; the two refused buys took nothing.
        Assert.Equal(GameContent.StartingGold - 250, (await player.WalletAsync())[CurrencyConstant.Currency01]);
        Assert.DoesNotContain((await player.PlayerInfoAsync())!.Items!, i => i.ItemId == GameContent.CostlyHair);
        // Both pepper purchases must have gone into one stored stack, not only into one entry of
        // the answer.
        Assert.Single((await player.PlayerInfoAsync())!.Items!, i => i.ItemId == GameContent.Pepper);
    }

    [Fact]
    public async Task Selling_pays_the_sell_price_and_a_sold_out_item_leaves_its_wearer()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        // The server hands out instance ids, so the id of the starting shoes has to be read before
        // they can be equipped or sold.
        var shoes = (await player.PlayerInfoAsync())!.Items!.Single(i => i.ItemId == GameContent.Shoes);
        // The shoes are put on first so that the sale has a filled slot to clear; without this
        // step the check for empty shoes below would pass whatever the sale did.
        await player.CallAsync(NakamaConstant.Rpc.PlayerEquip, new EquipRequest
        {
            InstanceId = shoes.InstanceId, ItemId = shoes.ItemId, CharacterId = GameContent.FirstCharacter, SlotId = EquipmentSlotId.EquipmentSlotIdShoes,
        });

        var sold = await player.CallAsync(NakamaConstant.Rpc.PlayerSell, new SellItemRequest { InstanceId = shoes.InstanceId, ItemId = shoes.ItemId, Amount = 1 });

        Assert.Equal(GameContent.StartingGold + 10, sold.Result!.UpdatedWallet![CurrencyConstant.Currency01]);
        // An item that is sold out is still listed in the answer, with amount 0, and the character
        // who wore it is included with the slot already emptied.
        Assert.Equal(0, Assert.Single(sold.Result.Items!).Amount);
        Assert.Null(sold.Result.Characters![GameContent.FirstCharacter].Equipments!.Shoes);
        // Repeating the identical request shows that the instance is gone from the record and
        // cannot be paid for twice.
        var again = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerSell, new SellItemRequest { InstanceId = shoes.InstanceId, ItemId = shoes.ItemId, Amount = 1 }));
        Assert.Equal("Item not owned.", again.Message);
    }

    [Fact]
    public async Task Equipping_allows_only_owned_items_on_owned_characters_in_their_own_slot()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        // A second player supplies an instance id that really exists but belongs to someone else,
        // which tests ownership and not merely an unknown id.
        await using var other = await TestPlayer.CreateAsync(_backend);
        var shoes = (await player.PlayerInfoAsync())!.Items!.Single(i => i.ItemId == GameContent.Shoes);
        var othersShoes = (await other.PlayerInfoAsync())!.Items!.Single(i => i.ItemId == GameContent.Shoes);
        // Keeps the item id fixed to the shoes, so the cases below differ only in instance,
        // character and slot.
        EquipRequest Equip(string? instance, string character, EquipmentSlotId slot) =>
            new() { InstanceId = instance, ItemId = GameContent.Shoes, CharacterId = character, SlotId = slot };

        // The hair is bought first so that its refusal can only come from the character who may
        // not wear it, not from missing ownership.
        var girlsHair = Assert.Single((await player.CallAsync(NakamaConstant.Rpc.PlayerBuy,
            new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.GirlsHair, Amount = 1 })).Result!.Items!);
        // Each request breaks one rule and is otherwise valid, so the expected message tells which
        // check answered. The last one casts 99 to the enum, which C# allows for a number with no
        // named member, so the server has to reject it itself.
        var refusals = new (EquipRequest Request, string Message)[]
        {
            (new EquipRequest { InstanceId = girlsHair.InstanceId, ItemId = GameContent.GirlsHair, CharacterId = GameContent.FirstCharacter, SlotId = EquipmentSlotId.EquipmentSlotIdHair },
                "Character chr_001 cannot wear ahr_002."),
            (Equip(shoes.InstanceId, GameContent.FirstCharacter, EquipmentSlotId.EquipmentSlotIdHead), "Item does not fit this slot."),
            (Equip(othersShoes.InstanceId, GameContent.FirstCharacter, EquipmentSlotId.EquipmentSlotIdShoes), "Item not owned."),
            (Equip(shoes.InstanceId, GameContent.SecondCharacter, EquipmentSlotId.EquipmentSlotIdShoes), "Character not owned."),
            (Equip(shoes.InstanceId, GameContent.FirstCharacter, (EquipmentSlotId)99), "SlotId is not an equipment slot."),
        };
        // The requests run one after another on the same player; since each must be refused, none
        // may change what the next one meets.
        foreach (var (request, message) in refusals)
            Assert.Equal(message, (await Assert.ThrowsAsync<WebSocketException>(() => player.CallAsync(NakamaConstant.Rpc.PlayerEquip, request))).Message);
        Assert.Null((await player.PlayerInfoAsync())!.Characters![GameContent.FirstCharacter].Equipments!.Shoes);
        Assert.Null((await player.PlayerInfoAsync())!.Characters![GameContent.FirstCharacter].Equipments!.Hair);

        // The same shoes, character and helper now succeed in the right slot, which shows that the
        // refusals above were not caused by the shoes themselves.
        var equipped = await player.CallAsync(NakamaConstant.Rpc.PlayerEquip, Equip(shoes.InstanceId, GameContent.FirstCharacter, EquipmentSlotId.EquipmentSlotIdShoes));
        // A slot stores the instance id, not the item id, so it points at one particular copy.
        Assert.Equal(shoes.InstanceId, equipped.Result!.Characters![GameContent.FirstCharacter].Equipments!.Shoes);
        Assert.Equal(shoes.InstanceId, (await player.PlayerInfoAsync())!.Characters![GameContent.FirstCharacter].Equipments!.Shoes);

        // Character and slot are enough to take an item off; the request carries no instance id.
        var unequipped = await player.CallAsync(NakamaConstant.Rpc.PlayerUnequip,
            new UnequipRequest { CharacterId = GameContent.FirstCharacter, SlotId = EquipmentSlotId.EquipmentSlotIdShoes });
        Assert.Null(unequipped.Result!.Characters![GameContent.FirstCharacter].Equipments!.Shoes);
    }

    [Fact]
    public async Task Equip_character_switches_only_to_an_owned_character()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var refused = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerEquipCharacter, new EquipCharacterRequest { CharacterId = GameContent.SecondCharacter }));
        Assert.Equal("Character not owned.", refused.Message);

        // Creation already made the first character the current one, so this switch changes
        // nothing, yet the answer must still contain that character.
        var answer = await player.CallAsync(NakamaConstant.Rpc.PlayerEquipCharacter, new EquipCharacterRequest { CharacterId = GameContent.FirstCharacter });
        Assert.True(answer.Result!.Characters!.ContainsKey(GameContent.FirstCharacter));
        // The account metadata is a JSON string kept apart from the player record, and it carries
        // the current character as a whole object and not just as an id.
        var metadata = NakamaJson.Deserialize<PlayerMetadata>((await player.Client.GetAccountAsync(player.Session)).User.Metadata);
        Assert.Equal(GameContent.FirstCharacter, metadata!.CurrentCharacter!.CharacterId);
    }

    [Fact]
    public async Task A_socket_call_and_the_same_call_over_http_answer_alike()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var payload = NakamaJson.Serialize(new EquipCharacterRequest { CharacterId = GameContent.FirstCharacter });

        // Switching to the character already in use can be repeated without changing state, so the
        // first call cannot alter the answer of the second. The raw payload strings are compared,
        // so a mere difference in field order or formatting would fail too.
        var overSocket = await player.RawCallAsync(NakamaConstant.Rpc.PlayerEquipCharacter, payload);
        var overHttp = await player.Client.RpcAsync(player.Session, NakamaConstant.Rpc.PlayerEquipCharacter, payload);

        Assert.Equal(overSocket, overHttp.Payload);
        // Guards against two answers that are alike only because neither holds any content.
        Assert.Contains(GameContent.FirstCharacter, overHttp.Payload);
    }

    [Fact]
    public async Task Calls_before_player_create_are_refused()
    {
        // Signed in but deliberately not created, so the buy is valid in shop, item and amount and
        // fails only for want of a player record.
        await using var player = await TestPlayer.SignInAsync(_backend);
        var refused = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 }));
        Assert.Equal("Player not created yet.", refused.Message);
    }

    [Fact]
    public async Task Concurrent_buys_from_two_sockets_never_spend_more_than_the_wallet_holds()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        // A second socket on the same session lets calls for one player arrive over two
        // connections at once.
        var second = Nakama.Socket.From(player.Client);
        await second.ConnectAsync(player.Session);
        var payload = NakamaJson.Serialize(new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 });

        // ToList starts all 30 calls before any outcome is awaited; even numbers go over the
        // player's own socket and odd ones over the second, 15 each.
        var calls = Enumerable.Range(0, 30).Select(i => (i % 2 == 0 ? player.Socket : second).RpcAsync(NakamaConstant.Rpc.PlayerBuy, payload)).ToList();
        // Turns each call into true for a purchase and false for the expected refusal. Any other
        // failure passes the filter, comes out of WhenAll and fails the test.
        var outcomes = await Task.WhenAll(calls.Select(async call =>
        {
            try
            {
                await call;
                return true;
            }
            catch (WebSocketException e) when (e.Message == "Not enough currency.")
            {
                return false;
            }
        }));

        // At 100 a hat, a wallet of 1000, say, would allow 10 purchases and 20 refusals. The
        // checks need starting gold that is a multiple of 100 and no more than 3000, or the wallet
        // could not end at exactly zero.
        Assert.Equal(GameContent.StartingGold / 100, outcomes.Count(bought => bought));
        Assert.Equal(0, (await player.WalletAsync())[CurrencyConstant.Currency01]);
        // Hats come as separate instances, so the amounts are summed; the total shows that every
        // paid call delivered its hat and no refused one did.
        Assert.Equal(GameContent.StartingGold / 100, (await player.PlayerInfoAsync())!.Items!.Where(i => i.ItemId == GameContent.Hat).Sum(i => i.Amount));
        await second.CloseAsync();
    }
}
