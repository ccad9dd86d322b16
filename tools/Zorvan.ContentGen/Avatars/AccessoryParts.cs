/*
 * Builds accessory models from an item id. The design table picks a builder, which shapes a mesh
 * in the space of its slot's bone and hands it to Rigid, where the slot and bone names are written
 * into the model's extras. The ribbon tail goes another way: it is skinned over a skeleton with
 * extra tail bones, so it writes its own extras and adds its own clip. The grey fallback box
 * belongs to no slot.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Rig;
using static Zorvan.ContentGen.Rig.AvatarRig;

namespace Zorvan.ContentGen.Avatars;

/// <summary>
/// The accessory items (head, face, back, tail): rigid models made in the space of the bone their slot hangs them
/// on. The long tail brings its own bone chain, spliced in under the tail bone, with its "Tail" sway clip.
/// </summary>
public static class AccessoryParts
{
    /// <summary>
    /// These strings are both the keys of SlotBones and the slot names written into the models'
    /// extras, so renaming one changes the generated content as well.
    /// </summary>
    public const string HeadSlot = "Head";
    public const string FaceSlot = "Face";
    public const string BackSlot = "Back";
    public const string TailSlot = "Tail";

    /// <summary>The bone each accessory slot hangs its part on.</summary>
    public static readonly IReadOnlyDictionary<string, string> SlotBones = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [HeadSlot] = Head,
        [FaceSlot] = Face,
        [BackSlot] = Back,
        [TailSlot] = Tail,
    };

    /// <summary>
    /// Keys match by exact case. The id reaches the builder as an argument and becomes the model's
    /// name. The builders run only when called, so Crown may use Gold although that field is
    /// initialised after this table.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<string, Model>> Designs = new Dictionary<string, Func<string, Model>>(StringComparer.Ordinal)
    {
        ["chd0001"] = id => PartyHat(id),
        ["chd0002"] = id => Crown(id),
        ["cfe0001"] = id => Sunglasses(id),
        ["cbk0001"] = id => Wings(id),
        ["ctl0001"] = id => RibbonTail(id),
    };

    private static readonly Paint Gold = Paint.Hex("gold", 0xFFC93C).Shiny();

    /// <summary>
    /// The slot must be a key of SlotBones, or the lookup throws. The mesh must already be in that
    /// bone's space, since nothing here moves it.
    /// </summary>
    public static Model Rigid(string id, string slot, MeshSet mesh)
    {
        var model = new Model(id);
        model.Root.AddMesh("Mesh", mesh);
        model.Extras["part"] = new JsonObject { ["slot"] = slot, ["bone"] = SlotBones[slot], ["skinned"] = false };
        return model;
    }

    /// <summary>The fallback of every accessory slot: a small grey mystery box, plainly a stand-in.</summary>
    public static Model Unknown(string id)
    {
        var mesh = new MeshSet()
            .Add(Place.Block(Vector3.Zero, new Vector3(0.07f), 0.25f), Paint.Hex("unknown_grey", 0xB8B3AD))
            .Add(Shapes.Torus(0.12f, 12, 5).Placed(Vector3.Zero, new Vector3(0.075f, 0.075f, 0.075f)), Paint.Hex("unknown_band", 0x8C8781));
        var model = new Model(id);
        model.Root.AddMesh("Mesh", mesh);
        // The slot is written as null and no bone is named, because one box serves all the
        // accessory slots. Rigid could not make this model, as it looks the bone up by slot.
        model.Extras["part"] = new JsonObject { ["slot"] = null, ["skinned"] = false };
        return model;
    }

    private static Model PartyHat(string id)
    {
        // The base sits at 0.86 of the head radius, under the top of a head squashed to 0.94 in
        // height, so the hat's rim sinks into the fur and leaves no gap.
        var top = HeadCentre + new Vector3(0.03f, HeadRadius * 0.86f, 0);
        var tilt = new Vector3(0, 0, -12);
        // The parts share one tilt, but their offsets must follow the lean too. The pompom's is
        // rotated: 0.31 up at -12 degrees becomes about 0.064 sideways and 0.303 up. The upper
        // band's is worked by hand, 0.03 sideways for 0.13 up, so it needs changing along with the
        // tilt.
        var mesh = new MeshSet()
            .Add(Shapes.Cone(14).Placed(top, new Vector3(0.12f, 0.3f, 0.12f), tilt), Paint.Hex("hat_yellow", 0xFFD23F))
            .Add(Shapes.Torus(0.22f, 16, 6).Placed(top + new Vector3(0, 0.01f, 0), new Vector3(0.12f, 0.09f, 0.12f), tilt), Paint.Hex("hat_band", 0x3A86FF))
            .Add(Shapes.Torus(0.22f, 16, 6).Placed(top + new Vector3(0.03f, 0.13f, 0), new Vector3(0.07f, 0.06f, 0.07f), tilt), Paint.Hex("hat_band", 0x3A86FF))
            .Add(Place.Ball(top + Vector3.Transform(new Vector3(0, 0.31f, 0), Angles.Euler(tilt)), 0.045f), Paint.Hex("pompom", 0xFF5D8F));
        return Rigid(id, HeadSlot, mesh);
    }

    private static Model Crown(string id)
    {
        var top = HeadCentre + new Vector3(0, HeadRadius * 0.8f, 0.0f);
        var mesh = new MeshSet().Add(Shapes.Cylinder(16, 1f, 1.08f).Placed(top, new Vector3(0.16f, 0.08f, 0.16f)), Gold);
        for (var i = 0; i < 5; i++)
        {
            // Five points stand 72 degrees apart. Starting at a quarter turn puts the first at X
            // 0, Z 0.16, the middle of the front; the second falls at about X -0.152, Z 0.049. The
            // radius matches the band's 0.16, and the 0.07 height starts the spikes just inside
            // its 0.08.
            var a = MathF.PI / 2 + 2 * MathF.PI * i / 5;
            var at = top + new Vector3(MathF.Cos(a) * 0.16f, 0.07f, MathF.Sin(a) * 0.16f);
            mesh.Add(Place.Spike(at, at + new Vector3(0, 0.09f, 0), 0.04f, 5), Gold);
            mesh.Add(Place.Ball(at + new Vector3(0, 0.1f, 0), 0.018f, 6, 4), Gold);
        }
        mesh.Add(Place.Ball(top + new Vector3(0, 0.045f, 0.168f), new Vector3(0.03f, 0.03f, 0.015f), default, 8, 5), Paint.Hex("ruby", 0xE0115F).Shiny());
        foreach (var side in new[] { 1f, -1f })
        {
            // The side jewels keep the ruby's distance from the axis: 0.12 and 0.118 give about
            // 0.168. That is a direction of 45 degrees, hence the turn that lays them flat against
            // the band.
            mesh.Add(Place.Ball(top + new Vector3(0.12f * side, 0.045f, 0.118f), new Vector3(0.02f, 0.02f, 0.012f), new Vector3(0, 45 * side, 0), 8, 5), Paint.Hex("sapphire", 0x1E88E5).Shiny());
        }
        return Rigid(id, HeadSlot, mesh);
    }

    private static Model Sunglasses(string id)
    {
        var lens = Paint.Hex("lens", 0x1D1B2F).Shiny();
        var frame = Paint.Hex("frame_pink", 0xFF4F9A);
        var mesh = new MeshSet();
        foreach (var side in new[] { 1f, -1f })
        {
            // Multiplying X and the turn by the side mirrors the lens, and the 18 degrees wrap the
            // pair round the face. The rim repeats the same centre and turn, so move both
            // together.
            mesh.Add(Place.Block(new Vector3(0.105f * side, 0.025f, 0.03f), new Vector3(0.075f, 0.05f, 0.012f), 0.45f, new Vector3(0, 18 * side, 0)), lens);
            // An unrotated ring lies flat, as on the party hat; the 90 degrees stand it up round
            // the lens.
            mesh.Add(Shapes.Torus(0.16f, 14, 5).Placed(new Vector3(0.105f * side, 0.025f, 0.032f), new Vector3(0.08f, 0.055f, 0.055f), new Vector3(90, 18 * side, 0)), frame);
            mesh.Add(Place.Limb(new Vector3(0.18f * side, 0.04f, 0.0f), new Vector3(0.29f * side, 0.04f, -0.2f), 0.012f, 6), frame);
        }
        // The bridge ends at X 0.03 on either side, which is the lens centre 0.105 less its size
        // 0.075, so it meets the inner edges.
        mesh.Add(Place.Limb(new Vector3(-0.03f, 0.045f, 0.045f), new Vector3(0.03f, 0.045f, 0.045f), 0.013f, 6), frame);
        return Rigid(id, FaceSlot, mesh);
    }

    private static Model Wings(string id)
    {
        var feather = Paint.Hex("wing_white", 0xFFFFFF);
        var tip = Paint.Hex("wing_blue", 0xBFE3FF);
        var mesh = new MeshSet();
        foreach (var side in new[] { 1f, -1f })
        {
            // The three feathers of a wing overlap and fan out by their roll of 28, 10 and -10
            // degrees. X, turn and roll all change sign with the side; Z stays negative, behind
            // the back bone.
            mesh.Add(Place.Ball(new Vector3(0.15f * side, 0.08f, -0.05f), new Vector3(0.16f, 0.1f, 0.03f), new Vector3(0, 25 * side, 28 * side)), feather);
            mesh.Add(Place.Ball(new Vector3(0.22f * side, 0.0f, -0.08f), new Vector3(0.12f, 0.07f, 0.025f), new Vector3(0, 25 * side, 10 * side)), tip);
            mesh.Add(Place.Ball(new Vector3(0.18f * side, -0.05f, -0.07f), new Vector3(0.09f, 0.05f, 0.022f), new Vector3(0, 25 * side, -10 * side)), feather);
        }
        mesh.Add(Place.Ball(new Vector3(0, 0.03f, 0.0f), new Vector3(0.05f, 0.05f, 0.03f)), tip);
        return Rigid(id, BackSlot, mesh);
    }

    private static Model RibbonTail(string id)
    {
        var fluff = Paint.Hex("tail_fluff", 0xFFB3D1);
        var ribbon = Paint.Hex("ribbon_mint", 0x52D1B2);
        // The mesh builder and the sway clip must use this same skeleton, or the clip would move
        // bones the skin does not know. The code below needs at least three bones in the chain.
        var skeleton = WithTailChain();
        var b = new SkinnedMeshBuilder(skeleton);
        b.On(TailChain[0], Place.Ball(new Vector3(0, 0.01f, -0.05f), new Vector3(0.07f, 0.07f, 0.085f)), fluff);
        // Weighted across two bones so that the fluff bends at the joint instead of splitting
        // there.
        b.Between(TailChain[1], TailChain[2], Place.Ball(new Vector3(0, 0.03f, -0.05f), new Vector3(0.085f, 0.085f, 0.11f), new Vector3(-30, 0, 0)), fluff);
        b.On(TailChain[2], Place.Ball(new Vector3(0, 0.05f, -0.06f), new Vector3(0.1f, 0.1f, 0.1f)), fluff);
        b.On(TailChain[2], Place.Ball(new Vector3(0, 0.1f, -0.12f), new Vector3(0.06f, 0.06f, 0.06f)), Paint.Hex("tail_tip", 0xFFFFFF));
        foreach (var side in new[] { 1f, -1f })
        {
            b.On(TailChain[0], Place.Ball(new Vector3(0.07f * side, 0.03f, -0.02f), new Vector3(0.065f, 0.04f, 0.025f), new Vector3(0, 90, 25 * side), 10, 6), ribbon);
        }
        b.On(TailChain[0], Place.Ball(new Vector3(0, 0.03f, -0.02f), 0.032f), ribbon);
        var model = b.ToModel(id, "Mesh");
        model.Extras["part"] = new JsonObject { ["slot"] = TailSlot, ["bone"] = Tail, ["skinned"] = true };
        // Tells where the extra chain joins the shared skeleton: its first bone hangs under the
        // tail bone. Both names must match those the skeleton was built with.
        model.Extras["customBone"] = new JsonObject { ["extraBone"] = TailChain[0], ["attachmentOfBaseBone"] = Tail };
        model.Clips.Add(CostumeParts.ChainSway(skeleton, "Tail", TailChain, 1.1f, 18f));
        return model;
    }
}
