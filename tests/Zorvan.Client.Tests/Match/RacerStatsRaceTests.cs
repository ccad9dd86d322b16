using Zorvan.Client.Tests.Race;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Match.AutopilotRaceTests;
using static Zorvan.Client.Tests.Match.RaceSceneTests;

namespace Zorvan.Client.Tests.Match;

/// <summary>Each racer races the stats of its own record, as the match server fills them, in every game.</summary>
public class RacerStatsRaceTests
{
    /// <summary>Game time of the sprint: long enough for both racers to reach their top speeds.</summary>
    private const double SprintSeconds = 6;

    private const string Shoes = "cse0001";

    private static Dictionary<string, float> TopSpeeds(MatchTestClient viewer)
    {
        viewer.Host.MakeCurrent();
        return viewer.Hub.Entities.Values.OfType<CharacterEntity>().ToDictionary(r => r.PlayerData!.NakamaId!, r => r.Status.MaxSpeed);
    }

    [Fact]
    public void A_racer_in_speed_shoes_races_their_bonus_in_every_game_and_is_ahead_after_a_sprint_on_the_stick()
    {
        using var world = MatchWorld.Start(racersFromRecords: true);
        var fast = world.NewGuest("Fast");
        var plain = world.NewGuest("Plain");
        foreach (var player in new[] { fast, plain })
        {
            player.Await(() => player.Game.NakamaService.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = "cha0001" }));
        }
        // Bought and worn through the game's own calls, before the room is entered.
        var bought = fast.Await(() => fast.Game.NakamaService.RpcBuyItem(new BuyItemRequest { ShopId = "shop_costume", ItemId = Shoes, Amount = 1 }));
        var shoes = Assert.Single(bought!.Result!.Items!, i => i.ItemId == Shoes);
        fast.Await(() => fast.Game.NakamaService.RpcEquipEquipment(new EquipRequest
        {
            InstanceId = shoes.InstanceId, ItemId = shoes.ItemId, CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdShoes,
        }));
        var pilots = new[] { RaceAutopilot.Engage(fast.Host), RaceAutopilot.Engage(plain.Host) };
        StartRace(world, fast, plain);

        fast.Await(() => fast.Game.GameDataManager.FetchMasterDataAsync());
        var bonus = fast.Game.GameDataManager.MasterDataContainer.ItemPrototypes![Shoes].Status!.Base!.MaxSpeed;
        Assert.True(bonus > 0, "the shoes add to the top speed");
        foreach (var viewer in new[] { fast, plain })
        {
            var speeds = TopSpeeds(viewer);
            Assert.Equal(speeds[plain.UserId] + bonus, speeds[fast.UserId], 4);
        }

        RaceUntil(world, () => fast.Network.PlayerEntity!.GetInputState() && plain.Network.PlayerEntity!.GetInputState(), "both racers free to move");
        var starts = pilots.Select(p => p.LinePercent).ToArray();
        world.Run(SprintSeconds);

        var length = Scene(fast).Stage!.RaceLine!.Curve.Length;
        var run = pilots.Select((p, i) => (float)((p.LinePercent - starts[i] + 1) % 1) * length).ToArray();
        // Both ran the same line from the same standstill; the shoes' extra speed shows as extra metres.
        Assert.True(run[1] > 20, $"the plain racer ran {run[1]} m");
        Assert.True(run[0] > run[1] + (bonus * SprintSeconds / 3), $"{run[0]} m in the shoes, {run[1]} m without");

        foreach (var pilot in pilots)
        {
            pilot.Dispose();
        }
    }
}
