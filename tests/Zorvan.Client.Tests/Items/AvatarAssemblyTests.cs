/*
 * Tests how AvatarController.LoadAvatar puts a body, costumes and accessories together, using the
 * templates AvatarFixture registers. A test usually calls world.Dress, which waits for the load
 * and rethrows its failure, and then inspects MeshDict, BoneList, the containers and the skeleton.
 * Tests that expect a failure start LoadAvatar themselves, so that they can examine the faulted
 * task. Where replaced parts are checked, a frame is stepped first so that their removal can take
 * effect.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

/// <summary>Dressing one avatar on a fixture skeleton: bone order, re-skinning, accessories, chains, fallbacks, shoes, bad content.</summary>
public sealed class AvatarAssemblyTests
{
    /// <summary>
    /// Builds a new dictionary on each call, which matters because the avatar skips a table only
    /// when it is the same object as before. Naming a slot twice throws.
    /// </summary>
    private static Dictionary<Slot, string?> Table(params (Slot Slot, string? Id)[] entries) => entries.ToDictionary(e => e.Slot, e => e.Id);

    [Fact]
    public void A_new_avatar_wears_its_defaults_on_the_body_skeleton_in_the_body_renderers_bone_order()
    {
        using var world = new AvatarFixture();
        // A null table chooses nothing, so the five costume slots fall to the character's own
        // defaults.
        world.Dress("cha0001", null);
        var avatar = world.Avatar;

        Assert.True(world.Root.ActiveSelf);
        Assert.Equal(AvatarFixture.SortedBones, avatar.BoneList!.Select(b => b.Name));
        Assert.Equal(
            ["Base.Hair.cha0001", "Base.Upper.cha0001", "Base.Lower.cha0001", "Base.Shoes.cha0001", "Base.Glove.cha0001"],
            avatar.DefaultEquipmentSlotDict.Values);
        var containers = avatar.MeshContainer.ContainerDict;
        foreach (var (slot, id) in avatar.DefaultEquipmentSlotDict)
        {
            var part = avatar.MeshDict[slot];
            Assert.Equal(AvatarFixture.Costume(id!), part.Name);
            Assert.Same(containers[slot], part.Transform.Parent);
            var renderer = part.GetComponentInChildren<SkinnedMeshRenderer>()!;
            // The bones themselves are compared, not their names, so a part still bound to equally
            // named bones of its own or of another body would fail here.
            Assert.Equal(avatar.BoneList!, renderer.Bones.Select(b => b!));
            Assert.Same(avatar.RootBone, renderer.RootBone);
            // The fixture sets LayerMask to 1 << 6, a mask with only bit 6 set, so the parts must
            // end up on layer number 6.
            Assert.Equal(6, renderer.GameObject.Layer);
        }

        Assert.Equal(ShoesData.Base_Shoes_cha0001, world.Base.LocalPosition.Y, 4);
        Assert.Equal(1, avatar.DressCount);
        Assert.Empty(avatar.EnableAnimatorLayerList);
        // Layers 1 and 2 are Hair and Tail, which the fixture adds after Base at index 0. They
        // stay at weight 0 because no default part brings a chain.
        Assert.Equal([0f, 0f], new[] { 1, 2 }.Select(avatar.Animator!.Animator!.GetLayerWeight));
    }

    [Fact]
    public void The_same_table_object_changes_nothing_and_an_equal_new_table_dresses_again()
    {
        using var world = new AvatarFixture();
        var table = Table((Slot.EquipmentSlotIdHair, "ahr0001"), (Slot.EquipmentSlotIdHead, "chd0001"));
        world.Dress("cha0001", table);
        var hair = world.Avatar.MeshDict[Slot.EquipmentSlotIdHair];
        var hat = world.Avatar.MeshDict[Slot.EquipmentSlotIdHead];

        // The same character with the same table object is taken as already dressed, so the count
        // stays at 1 and the hair is not rebuilt.
        world.Dress("cha0001", table);
        Assert.Equal(1, world.Avatar.DressCount);
        Assert.Same(hair, world.Avatar.MeshDict[Slot.EquipmentSlotIdHair]);

        // The copy has equal entries but is another object, and the avatar does not compare
        // contents. Both parts are therefore made anew, the old ones die, and the hair container
        // must not keep two.
        world.Dress("cha0001", new Dictionary<Slot, string?>(table));
        world.Test.Step();
        Assert.Equal(2, world.Avatar.DressCount);
        Assert.NotSame(hair, world.Avatar.MeshDict[Slot.EquipmentSlotIdHair]);
        Assert.False(hair.IsAlive());
        Assert.False(hat.IsAlive());
        Assert.Single(world.Avatar.MeshContainer.HairContainer!.Children);
    }

    [Fact]
    public void A_costume_left_free_wears_the_default_an_accessory_left_free_is_emptied_and_hidden_slots_are_ignored()
    {
        using var world = new AvatarFixture();
        // Puts on an upper and a face first, so that the second dressing has something to replace
        // and something to remove.
        world.Dress("cha0002", Table((Slot.EquipmentSlotIdUpper, "cup0001"), (Slot.EquipmentSlotIdFace, "cfe0001")));
        var face = world.Avatar.MeshDict[Slot.EquipmentSlotIdFace];

        // Blank and empty ids both count as a free slot. The necklace, left hand, booster and
        // charm carry ids the fixture has no part for, and the dressing must still succeed.
        world.Dress("cha0002", Table(
            (Slot.EquipmentSlotIdUpper, "  "), (Slot.EquipmentSlotIdFace, string.Empty), (Slot.EquipmentSlotIdNecklace, "icm0001"),
            (Slot.EquipmentSlotIdLeftHand, "x"), (Slot.EquipmentSlotIdBooster, "ibt0001"), (Slot.EquipmentSlotIdCharm, "icm0001")));
        world.Test.Step();

        // The upper goes back to the character's default because a costume slot is not left bare,
        // whereas the freed face slot loses its object and its MeshDict entry.
        Assert.Equal(AvatarFixture.Costume("Base.Upper.cha0002"), Assert.Single(world.Avatar.MeshContainer.UpperContainer!.Children).Name);
        Assert.False(face.IsAlive());
        Assert.DoesNotContain(Slot.EquipmentSlotIdFace, world.Avatar.MeshDict.Keys);
        Assert.DoesNotContain(Slot.EquipmentSlotIdNecklace, world.Avatar.MeshDict.Keys);
        Assert.True(world.Root.ActiveSelf);
    }

    [Fact]
    public void An_accessory_hangs_on_its_bone_with_the_rotation_reset_and_leaves_the_bones_under_it_alone()
    {
        using var world = new AvatarFixture();
        world.Dress("cha0001", null);
        var head = world.Bone("bone_chd");
        // The bone is turned by 0.7 radians beforehand, so finding the identity rotation later
        // proves that attaching the hat reset it. Dressing the same character again keeps the
        // body, so this is still the bone the hat hangs on.
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);

        world.Dress("cha0001", Table((Slot.EquipmentSlotIdHead, "chd0001")));
        var hat = world.Avatar.MeshDict[Slot.EquipmentSlotIdHead];
        Assert.Same(head, hat.Transform.Parent);
        Assert.Equal(Quaternion.Identity, head.LocalRotation);
        // The offset is the one AddAccessory gives its template: attaching resets the bone's
        // rotation but leaves the part's local position.
        Assert.Equal(new Vector3(0, 0.1f, 0), hat.Transform.LocalPosition);
        Assert.Equal(6, hat.Layer);

        // An equal table in a new object forces another dressing, which must remove the old hat
        // and nothing else under the head.
        world.Dress("cha0001", Table((Slot.EquipmentSlotIdHead, "chd0001")));
        world.Test.Step();
        Assert.False(hat.IsAlive());
        // The face bone and the socket under the head are skeleton, not parts: a new hat keeps them.
        Assert.Equal(["bone_cfe", "socket_eye", AvatarFixture.Accessory("chd0001")], head.Children.Select(c => c.Name));
        Assert.True(world.Bone("bone_cfe").IsAlive());
    }

    [Fact]
    public void A_part_with_its_own_chain_splices_it_after_its_attachment_bone_and_switches_its_layer_on()
    {
        using var world = new AvatarFixture();
        // The hair is a costume and the tail an accessory, so both kinds of part are tried with a
        // chain.
        world.Dress("cha0001", Table((Slot.EquipmentSlotIdHair, "ahr0002"), (Slot.EquipmentSlotIdTail, "ctl0002")));
        var avatar = world.Avatar;
        var head = world.Bone("bone_chd");

        // The chain's first bone has moved out of the part and hangs directly under the avatar's
        // own head bone. Single also fails if it was added twice.
        var chain = head.Children.Single(c => c.Name == "bone_hair_01");
        Assert.Equal("bone_hair_02", Assert.Single(chain.Children).Name);
        // In SortedBones bone_chd is at index 7, so the three hair bones take indexes 8 to 10 and
        // bone_cfe moves from 8 to 11, which makes 14 bones in place of 11.
        var expected = AvatarFixture.SortedBones.ToList();
        expected.InsertRange(expected.IndexOf("bone_chd") + 1, AvatarFixture.HairChain);
        var hair = avatar.MeshContainer.HairContainer!.GetComponentsInChildren<SkinnedMeshRenderer>();
        // The part has two renderers, Mesh and Strands, and both have to be bound to the spliced
        // list.
        Assert.Equal(2, hair.Length);
        foreach (var renderer in hair)
        {
            Assert.Equal(expected, renderer.Bones.Select(b => b!.Name));
            // The renderer must point at the very bone that was moved under the head; an equally
            // named copy would not follow the skeleton.
            Assert.Same(chain, renderer.Bones[expected.IndexOf("bone_hair_01")]);
            Assert.Same(avatar.RootBone, renderer.RootBone);
        }

        // The base skeleton's list is left as it was; the tail's chain hangs under the tail bone.
        Assert.Equal(AvatarFixture.SortedBones, avatar.BoneList!.Select(b => b.Name));
        Assert.Contains(world.Bone("bone_ctl").Children, c => c.Name == "bone_tail_01");
        // The list holds slots, not layer names, and the slots that brought a chain have their
        // animator layers raised from 0 to 1.
        Assert.Equal([Slot.EquipmentSlotIdHair, Slot.EquipmentSlotIdTail], avatar.EnableAnimatorLayerList);
        var animator = avatar.Animator!.Animator!;
        Assert.Equal([1f, 1f], new[] { 1, 2 }.Select(animator.GetLayerWeight));

        // Dressed again, the chain is spliced once: the one of the part it replaces left with that part.
        world.Dress("cha0001", Table((Slot.EquipmentSlotIdHair, "ahr0002"), (Slot.EquipmentSlotIdTail, "ctl0002")));
        world.Test.Step();
        Assert.Single(head.Children, c => c.Name == "bone_hair_01");
        Assert.Single(world.Bone("bone_ctl").Children, c => c.Name == "bone_tail_01");

        // Emptying the hair container is not enough: the chain was moved out of the part onto the
        // skeleton, so Clear has to take it off the head bone as well.
        avatar.Clear();
        world.Test.Step();
        Assert.Empty(avatar.MeshContainer.HairContainer!.Children);
        Assert.DoesNotContain(head.Children, c => c.Name == "bone_hair_01");
    }

    /// <summary>
    /// An undefined slot marks the row where the character itself is missing. A null error makes no
    /// claim about the log; only the head row expects a message, because an accessory slot has no
    /// fallback id of its own. An id made of path pieces counts as one more model the content
    /// lacks.
    /// </summary>
    [Theory]
    [InlineData("cha0099", Slot.EquipmentSlotIdUndefined, null, "Avatar/Fallback/cha0001.prefab", null)]
    [InlineData("cha0001", Slot.EquipmentSlotIdHair, "ahr9999", "Costume/Fallback/Base.Hair.prefab", null)]
    [InlineData("cha0001", Slot.EquipmentSlotIdHead, "chd9999", "Accessory/Fallback/Base.Unknown.prefab", "Fail to load mesh: chd9999, and fallback id is empty on slot: EquipmentSlotIdHead")]
    [InlineData("cha0001", Slot.EquipmentSlotIdShoes, "../../secret", "Costume/Fallback/Base.Shoes.prefab", null)]
    public void A_model_the_content_lacks_is_replaced_by_its_fallback(string characterId, Slot slot, string? modelId, string fallback, string? error)
    {
        using var world = new AvatarFixture();
        world.Dress(characterId, modelId is null ? null : Table((slot, modelId)));

        // For the missing character the body is looked at, as the first child under Base; in the
        // other rows it is the part in the tested slot.
        var shown = slot == Slot.EquipmentSlotIdUndefined ? world.Base.Children[0].GameObject : world.Avatar.MeshDict[slot];
        // The fixture names a template's root after its address, so the end of the name tells
        // which template was really built.
        Assert.EndsWith(fallback, shown.Name, StringComparison.Ordinal);
        Assert.True(world.Root.ActiveSelf);
        if (error is not null)
        {
            Assert.Contains(error, world.Test.Errors);
        }

        if (slot == Slot.EquipmentSlotIdUndefined)
        {
            // The missing character's defaults are looked up under its own id, and so fall back too.
            Assert.Equal("Base.Hair.cha0099", world.Avatar.DefaultEquipmentSlotDict[Slot.EquipmentSlotIdHair]);
            Assert.EndsWith("Costume/Fallback/Base.Hair.prefab", world.Avatar.MeshDict[Slot.EquipmentSlotIdHair].Name, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The fixture has a model for cse0099, yet no height is known for it. The model is worn all
    /// the same, the fallback height is used and a warning names the id.
    /// </summary>
    [Theory]
    [InlineData("cse0006", ShoesData.cse0006, false)]
    [InlineData("Base.Shoes.cha0001", ShoesData.Base_Shoes_cha0001, false)]
    [InlineData("cse0099", ShoesData.FallbackValue, true)]
    public void Shoes_lift_the_body_by_their_height(string shoes, float height, bool warned)
    {
        using var world = new AvatarFixture();
        // The start height of 0.5 must be overwritten, not added to, while x and z keep their
        // values. A second dressing would otherwise lift the body further.
        world.Base.LocalPosition = new Vector3(0.3f, 0.5f, -0.2f);
        world.Dress("cha0001", Table((Slot.EquipmentSlotIdShoes, shoes)));

        Assert.Equal(new Vector3(0.3f, height, -0.2f), world.Base.LocalPosition);
        Assert.Equal(warned, world.Test.Warnings.Contains("Can't find shoes offset / modelId : " + shoes));
    }

    /// <summary>
    /// A row holds the fault that the test's switch sets up, the address the error must name, and a
    /// piece of its message. The body rows use cha0003, which the fixture does not register by
    /// itself.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "no data", AvatarFixture.Body("cha0003"), "carries no BaseMeshAvatarData" },
        { "no renderer", AvatarFixture.Body("cha0003"), "boneList is null" },
        { "no back bone", AvatarFixture.Body("cha0003"), "no bone 'bone_cbk'" },
        { "no fallback", AvatarFixture.Costume("Fallback/Base.Upper"), "nor its fallback" },
        { "unknown joints", AvatarFixture.Costume("cup0003"), "bone_wing" },
        { "chain on no bone", AvatarFixture.Costume("ahr0003"), "'bone_antenna'" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_the_dressing_with_one_error_naming_its_address_and_the_avatar_stays_hidden(string fault, string address, string message)
    {
        // Only the fallback row withholds an address, namely the fallback upper. In the other rows
        // that template exists, so the fault under test is the one reported.
        using var world = fault == "no fallback" ? new AvatarFixture(address) : new AvatarFixture();
        // The back accessory is in the table because the missing back bone only matters when
        // something has to hang on it.
        var table = Table((Slot.EquipmentSlotIdBack, "cbk0001"), (Slot.EquipmentSlotIdUpper, "cup0001"));
        var character = "cha0003";
        switch (fault)
        {
            case "no data":
                world.AddBody(address, withData: false);
                break;
            case "no renderer":
                world.AddBody(address, withRenderer: false);
                break;
            case "no back bone":
                // The back bone has no children in the skeleton, so it can be left out without
                // taking away another bone's parent.
                world.AddBody(address, keepBone: n => n != "bone_cbk");
                break;
            case "no fallback":
                world.AddBody(AvatarFixture.Body(character));
                // The fixture has no cup0404, and its fallback was withheld above, so both lookups
                // fail and the error names the fallback's address.
                table = Table((Slot.EquipmentSlotIdUpper, "cup0404"));
                break;
            case "unknown joints":
                world.AddBody(AvatarFixture.Body(character));
                // One joint exists in the skeleton and one does not, so binding by name can
                // succeed only in part and has to fail as a whole.
                world.AddPart(address, ["bone_root", "bone_wing"]);
                table = Table((Slot.EquipmentSlotIdUpper, "cup0003"));
                break;
            case "chain on no bone":
                world.AddBody(AvatarFixture.Body(character));
                world.AddChainedPart(address, "bone_antenna", ["bone_antenna_01"]);
                table = Table((Slot.EquipmentSlotIdHair, "ahr0003"));
                break;
        }

        // LoadAvatar is started directly because world.Dress would rethrow the failure. The task
        // wraps its error in an AggregateException, hence the InnerException below.
        var load = world.Test.Host.RunInContext(() => world.Avatar.LoadAvatar(character, table));
        world.Test.RunUntil(() => load.IsCompleted);
        var error = Assert.IsType<AvatarLoadException>(load.Exception?.InnerException);
        Assert.Equal(address, error.Address);
        Assert.Contains(address, error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.False(world.Root.ActiveSelf);
    }

    [Fact]
    public void A_part_made_in_another_bone_order_is_bound_by_its_joint_names_with_a_warning()
    {
        using var world = new AvatarFixture();
        // Three joints in an order that differs from the skeleton's and does not cover it, so
        // binding by position would pick wrong bones. The renderer must keep this order, because
        // the mesh refers to its joints by index.
        string[] joints = ["bone_chd", "bone_root", "bone_leg_l"];
        world.AddPart(AvatarFixture.Costume("clw0009"), joints);
        world.Dress("cha0001", Table((Slot.EquipmentSlotIdLower, "clw0009")));

        var renderer = world.Avatar.MeshDict[Slot.EquipmentSlotIdLower].GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(joints, renderer.Bones.Select(b => b!.Name));
        // The names alone could match bones the part brought itself, so the bones must also come
        // from the avatar's own list.
        Assert.All(renderer.Bones, b => Assert.Contains(b!, world.Avatar.BoneList!));
        Assert.Contains(world.Test.Warnings, w => w.Contains("clw0009", StringComparison.Ordinal) && w.Contains("bound by name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_made_while_a_dressing_runs_waits_for_it_and_only_the_latest_waiting_request_is_dressed()
    {
        using var world = new AvatarFixture();
        Task? second = null;
        Task? third = null;
        // The first body's load lets two more requests in, as a slow content load would.
        world.AddBody(AvatarFixture.Body("cha0003"), whileBuilding: () =>
        {
            // The check makes the two requests only once, even if the body is built again. Both
            // are made while cha0003 is loading: cha0001 waits first, and cha0002 then takes its
            // place.
            if (second is null)
            {
                second = world.Avatar.LoadAvatar("cha0001", null);
                third = world.Avatar.LoadAvatar("cha0002", null);
            }
        });

        world.Dress("cha0003", null);
        world.Test.RunUntil(() => second!.IsCompleted && third!.IsCompleted);
        // The request that was passed over also completes normally, so its caller neither hangs
        // nor gets an exception.
        Assert.True(second!.IsCompletedSuccessfully && third!.IsCompletedSuccessfully);
        world.Test.Step();
        Assert.Equal("cha0002", world.Avatar.CharacterId);
        // The two dressings are cha0003 and cha0002; dressing cha0001 as well would give 3. One
        // body and one part in each container show that nothing of the first is left.
        Assert.Equal(2, world.Avatar.DressCount);
        Assert.Single(world.Base.Children);
        Assert.All(world.Avatar.MeshContainer.ContainerDict.Values, c => Assert.Single(c!.Children));
    }

    [Fact]
    public void A_failed_dressing_is_tried_again_when_asked_again()
    {
        // With the fallback upper withheld and cup0005 not yet registered, the first dressing has
        // nothing to show and must fail.
        using var world = new AvatarFixture(AvatarFixture.Costume("Fallback/Base.Upper"));
        var table = Table((Slot.EquipmentSlotIdUpper, "cup0005"));
        var load = world.Test.Host.RunInContext(() => world.Avatar.LoadAvatar("cha0001", table));
        world.Test.RunUntil(() => load.IsCompleted);
        Assert.NotNull(load.Exception);
        world.AddPart(AvatarFixture.Costume("cup0005"), AvatarFixture.SortedBones);

        // Character and table object are the same as before, a pair that is skipped after a
        // success. A failed dressing must not be remembered as done, or the part added above would
        // not be worn.
        world.Dress("cha0001", table);
        Assert.True(world.Root.ActiveSelf);
        Assert.EndsWith("cup0005.prefab", world.Avatar.MeshDict[Slot.EquipmentSlotIdUpper].Name, StringComparison.Ordinal);
    }
}
