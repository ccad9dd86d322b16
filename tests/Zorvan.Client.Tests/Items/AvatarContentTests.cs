using System.Text.Json;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

/// <summary>The generated bodies and parts of the content folder, dressed as the game dresses them.</summary>
public sealed class AvatarContentTests
{
    private static readonly string[] Characters = ["cha0001", "cha0002", "cha0003", "cha0004", "cha0005", "cha0006"];

    /// <summary>The item ids of the master data by the slot their prefix names, for the shown slots.</summary>
    private static Dictionary<Slot, List<string>> ItemsBySlot()
    {
        var prefixes = new Dictionary<string, Slot>
        {
            ["chd"] = Slot.EquipmentSlotIdHead, ["ahr"] = Slot.EquipmentSlotIdHair, ["cfe"] = Slot.EquipmentSlotIdFace,
            ["cup"] = Slot.EquipmentSlotIdUpper, ["clw"] = Slot.EquipmentSlotIdLower, ["crh"] = Slot.EquipmentSlotIdRightHand,
            ["cbk"] = Slot.EquipmentSlotIdBack, ["ctl"] = Slot.EquipmentSlotIdTail, ["cse"] = Slot.EquipmentSlotIdShoes,
        };
        var path = Path.Combine(ContentTestHost.ContentRoot, "server", "static", "ItemPrototypes.json");
        using var items = JsonDocument.Parse(File.ReadAllText(path));
        var bySlot = new Dictionary<Slot, List<string>>();
        foreach (var item in items.RootElement.EnumerateObject())
        {
            if (prefixes.TryGetValue(item.Name[..3], out var slot))
            {
                (bySlot.TryGetValue(slot, out var list) ? list : bySlot[slot] = []).Add(item.Name);
            }
        }

        return bySlot;
    }

    private static (ContentTestHost Test, AvatarController Avatar) NewAvatar()
    {
        var test = new ContentTestHost(withMedia: true);
        var root = new GameObject("Avatar");
        var avatar = root.AddComponent<AvatarController>();
        avatar.BaseContainer = AvatarFixture.Node("Base", root.Transform);
        avatar.MeshContainer = new MeshContainer
        {
            HairContainer = AvatarFixture.Node("Hair", root.Transform),
            UpperContainer = AvatarFixture.Node("Upper", root.Transform),
            LowerContainer = AvatarFixture.Node("Lower", root.Transform),
            ShoesContainer = AvatarFixture.Node("Shoes", root.Transform),
            GloveContainer = AvatarFixture.Node("Glove", root.Transform),
        };
        avatar.ShoesData = new ShoesData();
        return (test, avatar);
    }

    private static void Dress(ContentTestHost test, AvatarController avatar, string character, IReadOnlyDictionary<Slot, string?>? table)
    {
        var load = test.Host.RunInContext(() => avatar.LoadAvatar(character, table));
        test.RunUntilWithIo(() => load.IsCompleted);
        Assert.True(load.IsCompletedSuccessfully, character + ": " + load.Exception);
    }

    [Fact]
    public void Every_character_wears_its_own_default_parts_bound_to_its_skeleton_in_order()
    {
        var (test, avatar) = NewAvatar();
        using var _ = test;
        foreach (var character in Characters)
        {
            Dress(test, avatar, character, null);
            test.Step();
            var body = Assert.Single(avatar.BaseContainer!.Children);
            Assert.Equal(AvatarFixture.Body(character), body.Name);
            foreach (var bone in new[] { BoneNameContainer.headBoneName, BoneNameContainer.faceBoneName, BoneNameContainer.backBoneName, BoneNameContainer.tailBoneName })
            {
                Assert.NotNull(avatar.GetBone(bone));
            }

            foreach (var (slot, id) in avatar.DefaultEquipmentSlotDict)
            {
                var part = avatar.MeshDict[slot];
                Assert.EndsWith("/" + id + ".prefab", part.Name, StringComparison.Ordinal);
                var renderer = part.GetComponentInChildren<SkinnedMeshRenderer>()!;
                Assert.All(renderer.Bones, b => Assert.Contains(b!, avatar.BoneList!));
            }
        }

        Assert.Empty(test.Errors);
        Assert.DoesNotContain(test.Warnings, w => w.Contains("bound by name", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_item_part_dresses_on_every_character_and_chains_hang_on_existing_bones()
    {
        var (test, avatar) = NewAvatar();
        using var _ = test;
        var items = ItemsBySlot();
        var longest = items.Values.Max(v => v.Count);
        var chained = new HashSet<Slot>();
        foreach (var character in Characters)
        {
            for (var k = 0; k < longest; k++)
            {
                var table = items.ToDictionary(p => p.Key, p => (string?)p.Value[k % p.Value.Count]);
                Dress(test, avatar, character, table);
                chained.UnionWith(avatar.EnableAnimatorLayerList);
                foreach (var (slot, id) in table)
                {
                    Assert.EndsWith("/" + id + ".prefab", avatar.MeshDict[slot].Name, StringComparison.Ordinal);
                }
            }
        }

        Assert.Empty(test.Errors);
        Assert.DoesNotContain(test.Warnings, w => w.Contains("bound by name", StringComparison.Ordinal) || w.Contains("not found", StringComparison.Ordinal));
        // The long hair and the long tail bring chains of their own, spliced into every body.
        Assert.Equal([Slot.EquipmentSlotIdHair, Slot.EquipmentSlotIdTail], chained.Order());
    }
}
