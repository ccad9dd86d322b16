/*
 * Spoils the stored player records of three guests in different ways and checks what figure each
 * racer gets when they share a room. RacerAvatars.Outfit first gives each guest a valid character,
 * then Rewrite edits the stored record. That order is needed because Outfit asserts that the save
 * holds the character just created. The room opens only after the edits, and the checks look first
 * through Anna's game, then through Cleo's.
 */
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>Players whose stored records name what the content lacks still get a racer, never a crash.</summary>
public class RacerAvatarFallbackTests
{
    [Fact]
    public void A_record_with_unknown_ids_shows_the_fallback_parts_and_one_without_a_character_the_stand_in_figure()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        var cleo = world.NewGuest("Cleo");
        RacerAvatars.Outfit(anna, "cha0002");
        RacerAvatars.Outfit(boris, "cha0003");
        RacerAvatars.Outfit(cleo, "cha0004");
        // Boris's record names a character and a top the content does not have, and hair by a path.
        Rewrite(boris, info =>
        {
            // One object ends up under both keys, so the equipment set on it further down also
            // reaches the "cha9999" entry.
            var character = info.Characters!["cha0003"];
            character.CharacterId = "cha9999";
            info.Characters["cha9999"] = character;
            info.CurrentCharacter = "cha9999";
            // Equipment slots hold instance ids, so the unknown item id is reached only through an
            // entry in Items whose InstanceId matches the slot's value.
            info.Items!.Add(new ItemInfo { InstanceId = "bad-top", ItemId = "cup9999", Amount = 1 });
            info.Items.Add(new ItemInfo { InstanceId = "bad-hair", ItemId = "../Avatar/cha0002", Amount = 1 });
            character.Equipments ??= new PlayerEquipmentsInfo();
            character.Equipments.Upper = "bad-top";
            character.Equipments.Hair = "bad-hair";
        });
        // Anna's record has her wear a hat, an accessory the shop does not sell.
        Rewrite(anna, info =>
        {
            info.Items!.Add(new ItemInfo { InstanceId = "hat", ItemId = "chd0001", Amount = 1 });
            info.Characters!["cha0002"].Equipments!.Head = "hat";
        });
        // Cleo's names no current character at all.
        Rewrite(cleo, info => info.CurrentCharacter = null);
        foreach (var player in new[] { anna, boris, cleo })
        {
            player.Await(() => player.Game.GameDataManager.FetchMasterDataAsync());
        }

        world.OpenRoom(anna, boris, cleo);
        world.RunUntil(() => RacerAvatars.IsDressed(anna, anna.UserId) && RacerAvatars.IsDressed(anna, boris.UserId)
            && RacerAvatars.RacerOf(anna, cleo.UserId)?.CharacterGraphic.ShownModel is not null, "every racer shown in Anna's room");

        RacerAvatars.AssertDressedAs(anna, anna.UserId, "cha0002");
        anna.Host.MakeCurrent();
        var unknown = RacerAvatars.RacerOf(anna, boris.UserId)!.CharacterGraphic.avatarController!;
        Assert.Equal(AddressableConstant.Format(AddressableConstant.AvatarFallbackPath, "Avatar", "cha0001"), Assert.Single(unknown.BaseContainer!.Children).GameObject.Name);
        // Nothing here puts a lower part on Boris, so that slot shows that an unfilled slot falls
        // back too, here to "Base.Lower".
        foreach (var (slot, fallback) in new[] { (EquipmentSlotId.EquipmentSlotIdUpper, "Base.Upper"), (EquipmentSlotId.EquipmentSlotIdHair, "Base.Hair"), (EquipmentSlotId.EquipmentSlotIdLower, "Base.Lower") })
        {
            Assert.Equal(AddressableConstant.Format(AddressableConstant.AvatarFallbackPath, "Costume", fallback), unknown.MeshDict[slot].Name);
        }

        Assert.True(world.LogContains("is not a plain content id"), "the path-like hair is refused by name");
        var standIn = RacerAvatars.RacerOf(anna, cleo.UserId)!.CharacterGraphic;
        Assert.Same(standIn.testCharacter, standIn.ShownModel);
        Assert.False(standIn.avatarController!.GameObject.ActiveSelf);
        Assert.True(world.LogContains("could not be built"), "the missing character is logged");
        Assert.NotNull(standIn.Animator);

        // The room goes on: Cleo's own game shows the others, Anna in her hat on her head bone.
        world.RunUntil(() => RacerAvatars.IsDressed(cleo, boris.UserId) && RacerAvatars.IsDressed(cleo, anna.UserId), "Boris and Anna in Cleo's room");
        var hatted = RacerAvatars.AssertDressedAs(cleo, anna.UserId, "cha0002");
        // AssertDressedAs checks hair, upper, lower, shoes and right hand but not the head, so the
        // hat needs its own checks.
        var hat = hatted.MeshDict[EquipmentSlotId.EquipmentSlotIdHead];
        Assert.Equal(AddressableConstant.Format(AddressableConstant.AvatarPath, "Accessory", "chd0001"), hat.Name);
        Assert.Same(hatted.GetBone("bone_chd"), hat.Transform.Parent);
        // A broken record costs nobody their place: all three racers are still in Anna's hub.
        Assert.Equal(3, anna.Hub.Entities.Count);
    }

    /// <summary>
    /// Reads the whole record, lets the callback change it in place and stores it back under the
    /// same collection and key. The record must already exist, so Outfit has to run first. Unlike
    /// Outfit, it does not pass the result to the player's SaveManager.
    /// </summary>
    private static void Rewrite(MatchTestClient player, Action<PlayerInfo> change)
    {
        var game = player.Game;
        var info = player.Await(() => game.NakamaService.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;
        change(info);
        player.Await(() => game.NakamaService.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = player.UserId, Value = NakamaJson.Serialize(info),
        }));
    }
}
