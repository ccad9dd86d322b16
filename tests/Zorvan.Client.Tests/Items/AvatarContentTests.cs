/*
 * Dresses the avatar with the bodies and parts of the content folder, to find content that does
 * not fit the dressing code. NewAvatar builds a host with media and a bare avatar, and Dress loads
 * one outfit and waits for it. The tests cover the default parts of the listed characters, the
 * items of the master data on those characters, and the animator states of a dressed body. One
 * avatar is reused through a whole test, so a dressing also has to clear away the one before it.
 * Part names ending in the wanted id, and an error log left empty, show that no fallback was used.
 */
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
        // The first three letters of an item id choose the slot, so chd0001 goes to the head.
        // Items with a prefix not listed here are left out of the tests.
        var prefixes = new Dictionary<string, Slot>
        {
            ["chd"] = Slot.EquipmentSlotIdHead, ["ahr"] = Slot.EquipmentSlotIdHair, ["cfe"] = Slot.EquipmentSlotIdFace,
            ["cup"] = Slot.EquipmentSlotIdUpper, ["clw"] = Slot.EquipmentSlotIdLower, ["crh"] = Slot.EquipmentSlotIdRightHand,
            ["cbk"] = Slot.EquipmentSlotIdBack, ["ctl"] = Slot.EquipmentSlotIdTail, ["cse"] = Slot.EquipmentSlotIdShoes,
        };
        var path = Path.Combine(TestHost.ContentRoot, "server", "static", "ItemPrototypes.json");
        using var items = JsonDocument.Parse(File.ReadAllText(path));
        var bySlot = new Dictionary<Slot, List<string>>();
        foreach (var item in items.RootElement.EnumerateObject())
        {
            // Taking three letters throws on a shorter name. The slot's list is created when its
            // first item turns up, so a slot without items has no entry.
            if (prefixes.TryGetValue(item.Name[..3], out var slot))
            {
                (bySlot.TryGetValue(slot, out var list) ? list : bySlot[slot] = []).Add(item.Name);
            }
        }

        return bySlot;
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The avatar gets the same containers
    /// as in AvatarFixture, but no templates are registered, so what it wears has to come from the
    /// content.
    /// </summary>
    private static (TestHost Test, AvatarController Avatar) NewAvatar()
    {
        var test = new TestHost(ui: false, media: true);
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

    private static void Dress(TestHost test, AvatarController avatar, string character, IReadOnlyDictionary<Slot, string?>? table)
    {
        // The load is started in the host's context and waited for with the variant that also
        // allows for file reading. A failure is reported with the character, because the callers
        // loop over several.
        var load = test.Host.RunInContext(() => avatar.LoadAvatar(character, table));
        test.RunUntilWithIo(() => load.IsCompleted);
        Assert.True(load.IsCompletedSuccessfully, character + ": " + load.Exception);
    }

    [Fact]
    public void Every_character_wears_its_own_default_parts_bound_to_its_skeleton_in_order()
    {
        var (test, avatar) = NewAvatar();
        // The host comes out of a tuple, so a second variable is needed to have it disposed when
        // the test ends.
        using var _ = test;
        foreach (var character in Characters)
        {
            Dress(test, avatar, character, null);
            // The step lets the former character's body go, so that exactly one body is left under
            // the base container.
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
        // This warning appears when a part's joints are not in the order the avatar expects. Its
        // absence shows that the generated parts were made in the right order.
        Assert.DoesNotContain(test.Warnings, w => w.Contains("bound by name", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_item_part_dresses_on_every_character_and_chains_hang_on_existing_bones()
    {
        var (test, avatar) = NewAvatar();
        using var _ = test;
        var items = ItemsBySlot();
        // The slot with the most items sets the number of outfits per character. Max throws on an
        // empty sequence, so master data without fitting items fails the test.
        var longest = items.Values.Max(v => v.Count);
        var chained = new HashSet<Slot>();
        foreach (var character in Characters)
        {
            for (var k = 0; k < longest; k++)
            {
                // The remainder lets shorter lists start over: with a longest list of 5, a slot
                // with 2 items wears 0, 1, 0, 1, 0. Each item is thus worn at least once by each
                // listed character.
                var table = items.ToDictionary(p => p.Key, p => (string?)p.Value[k % p.Value.Count]);
                Dress(test, avatar, character, table);
                // The list is collected after each dressing because it describes only the outfit
                // worn at that moment.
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

    /// <summary>Parameter changes of a racer, each followed by a stretch of time, and the state its body then plays.</summary>
    public static TheoryData<string, (string Parameter, float Value)[], float, string> RacerMoves() => new()
    {
        { "left alone it stands", [], 1f, "Idle" },
        { "a slow stick walks", [("planarSpeed", 0.3f)], 0.3f, "Walk" },
        { "a full stick runs", [("planarSpeed", 0.9f)], 0.3f, "Run" },
        { "a jump leaves the ground", [("isJumping", 1), ("isGrounded", 0)], 0.2f, "Jump" },
        { "the jump turns into the fall", [], 0.6f, "Fall" },
        { "a second jump in the air", [("isDoubleJumping", 1)], 0.2f, "DoubleJump" },
        { "touching down lands", [("isJumping", 0), ("isDoubleJumping", 0), ("isGrounded", 1), ("planarSpeed", 0)], 0.2f, "Land" },
        { "the landing settles", [], 0.5f, "Idle" },
        { "a hit knocks it back", [("isKnockback", 1)], 0.5f, "Knockback" },
        { "the knock-back over, it gets up", [("isKnockback", 0)], 0.2f, "GetUp" },
        { "up again it stands", [], 0.8f, "Idle" },
        { "a banana trips it", [("planarSpeed", 0.9f), ("isStumbling", 1)], 0.3f, "Stumble" },
        { "the stumble over, it runs on", [("isStumbling", 0)], 0.4f, "Run" },
        { "standing still, a mood", [("planarSpeed", 0), ("isIdleMood", 1)], 0.4f, "IdleMood" },
        { "moving ends the mood", [("planarSpeed", 0.3f)], 0.3f, "Walk" },
        { "a loss takes over", [("isIdleMood", 0), ("isLose", 1)], 0.3f, "Lose" },
        { "and stays", [], 3f, "Lose" },
    };

    [Fact]
    public void A_dressed_body_plays_the_racer_s_clips_as_the_racer_s_parameters_change()
    {
        var (test, avatar) = NewAvatar();
        using var _ = test;
        Dress(test, avatar, "cha0003", null);
        var animator = avatar.Animator!.Animator!;
        // This bone is watched to prove that a clip really moves the skeleton, which the state's
        // name alone would not show.
        var leg = avatar.GetBone("bone_leg_l")!;
        // The rows form one story and cannot be reordered or run alone: the animator is not reset
        // between them, and parameters keep their values. The fall, for example, sets nothing and
        // follows from the jump in the row before.
        foreach (var row in RacerMoves())
        {
            // A row gives its values back as plain objects, so the casts depend on the column
            // order of RacerMoves.
            var (what, changes, seconds, expected) = ((string)row[0], ((string, float)[])row[1], (float)row[2], (string)row[3]);
            foreach (var (parameter, value) in changes)
            {
                // The speed is the only float parameter. The others are bools, written as 1 or 0
                // in the table so that a row can hold both kinds.
                if (parameter == "planarSpeed")
                {
                    animator.SetFloat(parameter, value);
                }
                else
                {
                    animator.SetBool(parameter, value != 0);
                }
            }

            var swing = new HashSet<System.Numerics.Quaternion>();
            // Time is counted in frames of 1/60 s, so a row of 0.3 s is about 18 steps.
            for (var t = 0f; t < seconds; t += 1f / 60)
            {
                test.Step();
                swing.Add(leg.LocalRotation);
            }

            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected), what + ": expected " + expected);
            // The set keeps only distinct rotations: a leg that stands still adds one, while more
            // than 5 within the row means that the clip is moving it.
            if (expected is "Walk" or "Run")
            {
                Assert.True(swing.Count > 5, what + ": the legs swing");
            }
        }

        // The chain layers stay off until a part brings its chain.
        Assert.Equal(0, animator.GetLayerWeight(animator.GetLayerIndex("Hair")));
        Assert.Equal(0, animator.GetLayerWeight(animator.GetLayerIndex("Tail")));
    }
}
