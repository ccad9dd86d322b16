/*
 * Builds costume models from simple shapes fixed to named bones of the avatar skeleton. A caller
 * picks a builder from the design table by item id; the builder makes a mesh builder, adds painted
 * shapes to it and has BaseParts wrap the result as a model for one slot. Shape positions are in
 * the space of the bone they are given to, with +y up and +z towards the face. Paired limbs are
 * described for the left side only and mirrored, while single bones such as the head and spine get
 * both sides through explicit loops.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Rig;
using static Zorvan.ContentGen.Rig.AvatarRig;

namespace Zorvan.ContentGen.Avatars;

/// <summary>
/// The costume items (hair, tops, bottoms, shoes, gloves): each skinned to the shared skeleton in its bone order.
/// Long hair brings a bone chain of its own that the avatar splices in under the head, with its "Hair" sway clip.
/// </summary>
public static class CostumeParts
{
    /// <summary>
    /// Keys are matched by exact case. Each builder receives the id it was found under, which
    /// becomes the model's name and, for shoes, selects the lift. The entries are lambdas, so
    /// nothing is built while the table is initialised; that matters because White is declared
    /// below it and is assigned only afterwards.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<string, Model>> Designs = new Dictionary<string, Func<string, Model>>(StringComparer.Ordinal)
    {
        ["ahr0001"] = id => Bob(id),
        ["ahr0002"] = id => LongHair(id),
        ["ahr0003"] = id => Spiky(id),
        ["cup0001"] = id => TShirt(id),
        ["cup0002"] = id => Hoodie(id),
        ["cup0003"] = id => RoyalTunic(id),
        ["clw0001"] = id => Shorts(id),
        ["clw0002"] = id => StripedPants(id),
        ["cse0001"] = id => Sneakers(id),
        ["cse0002"] = id => Sandals(id),
        ["crh0001"] = id => BoxingGloves(id),
    };

    private static readonly Paint White = Paint.Hex("white", 0xFAFAF7);

    /// <summary>A cap of hair over the top and back of the head that leaves the face free.</summary>
    private static void HairCap(SkinnedMeshBuilder b, Paint hair)
    {
        // The head's centre is an offset within the Head bone's space, so shapes added to it stay
        // in place on the head whatever the bone's position in the skeleton.
        var c = HeadCentre;
        b.On(Head, Place.Ball(c + new Vector3(0, 0.085f, -0.06f), new Vector3(0.34f, 0.285f, 0.31f), new Vector3(-12, 0, 0), 16, 10), hair);
        // Both x and the z tilt change sign with the side, giving 0.27 with 8 degrees and -0.27
        // with -8 degrees, so the two tufts mirror each other. Pair can't be used here since there
        // is only one head bone.
        foreach (var side in new[] { 1f, -1f })
        {
            b.On(Head, Place.Ball(c + new Vector3(0.27f * side, -0.04f, -0.02f), new Vector3(0.07f, 0.16f, 0.12f), new Vector3(0, 0, 8 * side), 10, 7), hair);
        }
    }

    /// <summary>
    /// A short cut made of the cap, a four-ball fringe and one wide ball at the back, all rigid on
    /// the head, so it needs neither extra bones nor a clip.
    /// </summary>
    private static Model Bob(string id)
    {
        var hair = Paint.Hex("hair_brown", 0x7A4A2A);
        var b = BaseParts.NewPart();
        HairCap(b, hair);
        var c = HeadCentre;
        foreach (var x in new[] { -0.16f, -0.055f, 0.055f, 0.16f })
        {
            // The fringe curves round the forehead: the farther a ball is from the middle, the
            // lower and farther back it sits. At x = 0.055 it is at y 0.1535 and z 0.206; at x =
            // 0.16 it is at y 0.122 and z 0.18.
            b.On(Head, Place.Ball(c + new Vector3(x, 0.17f - MathF.Abs(x) * 0.3f, 0.22f - MathF.Abs(x) * 0.25f), new Vector3(0.075f, 0.06f, 0.06f), new Vector3(-20, 0, 0), 10, 7), hair);
        }
        b.On(Head, Place.Ball(c + new Vector3(0, -0.02f, -0.2f), new Vector3(0.3f, 0.2f, 0.16f), default, 12, 8), hair);
        return BaseParts.Part(b, id, BaseParts.Hair);
    }

    /// <summary>
    /// Cones over the cap, each starting near its surface and pointing outwards.
    /// </summary>
    private static Model Spiky(string id)
    {
        var hair = Paint.Hex("hair_blue", 0x3A7BD5);
        var b = BaseParts.NewPart();
        HairCap(b, hair);
        var c = HeadCentre;
        // Base and tip are both offsets from the head's centre, not from each other, so moving a
        // spike means shifting both points.
        var spikes = new (Vector3 Base, Vector3 Tip)[]
        {
            (new(0, 0.28f, 0.1f), new(0.02f, 0.5f, 0.22f)), (new(0.14f, 0.26f, 0.06f), new(0.3f, 0.42f, 0.14f)),
            (new(-0.14f, 0.26f, 0.06f), new(-0.3f, 0.42f, 0.12f)), (new(0.06f, 0.3f, -0.1f), new(0.1f, 0.52f, -0.18f)),
            (new(-0.08f, 0.28f, -0.12f), new(-0.16f, 0.48f, -0.24f)), (new(0, 0.14f, -0.28f), new(0, 0.22f, -0.48f)),
        };
        foreach (var (from, tip) in spikes)
        {
            b.On(Head, Place.Spike(c + from, c + tip, 0.085f, 7), hair);
        }
        foreach (var x in new[] { -0.1f, 0f, 0.1f })
        {
            // The short front spikes fall from y 0.2 to 0.1 while coming forward from z 0.2 to
            // 0.33, and fan out sideways: a base at x = 0.1 ends at x = 0.13.
            b.On(Head, Place.Spike(c + new Vector3(x, 0.2f, 0.2f), c + new Vector3(x * 1.3f, 0.1f, 0.33f), 0.06f, 6), hair);
        }
        return BaseParts.Part(b, id, BaseParts.Hair);
    }

    /// <summary>Hair that falls past the cheeks to the shoulders, with a ribboned tail on its chain behind.</summary>
    private static Model LongHair(string id)
    {
        var hair = Paint.Hex("hair_pink", 0xFF7FB0);
        var ribbon = Paint.Hex("ribbon_yellow", 0xFFD23F);
        // This skeleton includes the hair chain. The builder looks bones up by name, so the
        // chain's bones must exist before any shape is bound to them, and the sway clip below has
        // to pose this same skeleton.
        var skeleton = WithHairChain();
        var b = new SkinnedMeshBuilder(skeleton);
        HairCap(b, hair);
        var c = HeadCentre;
        foreach (var x in new[] { -0.12f, 0f, 0.12f })
        {
            b.On(Head, Place.Ball(c + new Vector3(x, 0.18f, 0.21f), new Vector3(0.09f, 0.055f, 0.06f), new Vector3(-20, 0, 0), 10, 7), hair);
        }
        // Long locks down each side of the face and a curtain down the back, so it reads long from the front too.
        foreach (var side in new[] { 1f, -1f })
        {
            b.On(Head, Place.Ball(c + new Vector3(0.28f * side, -0.2f, 0.04f), new Vector3(0.085f, 0.3f, 0.13f), new Vector3(0, 0, 6 * side), 10, 8), hair);
        }
        b.On(Head, Place.Ball(c + new Vector3(0, -0.14f, -0.22f), new Vector3(0.3f, 0.32f, 0.13f), new Vector3(8, 0, 0), 12, 8), hair);
        // The tail of hair hangs along the chain, each lock following its bone.
        b.On(HairChain[0], Place.Ball(new Vector3(0, -0.03f, -0.04f), new Vector3(0.09f, 0.1f, 0.09f)), hair);
        // Blending this middle lock from the second chain bone into the third lets it bend where
        // they meet, while the locks above and below follow one bone each.
        b.Between(HairChain[1], HairChain[2], Place.Ball(new Vector3(0, -0.05f, -0.02f), new Vector3(0.08f, 0.12f, 0.075f)), hair);
        b.On(HairChain[2], Place.Ball(new Vector3(0, -0.06f, 0), new Vector3(0.06f, 0.1f, 0.055f)), hair);
        // A bow tied round the top of the lock, on its outer side.
        foreach (var side in new[] { 1f, -1f })
        {
            b.On(HairChain[0], Place.Ball(new Vector3(0.075f * side, 0.03f, -0.07f), new Vector3(0.075f, 0.05f, 0.03f), new Vector3(0, 0, 20 * side), 10, 6), ribbon);
        }
        b.On(HairChain[0], Place.Ball(new Vector3(0, 0.03f, -0.1f), 0.038f), ribbon);
        var model = BaseParts.Part(b, id, BaseParts.Hair);
        // Names the chain's first bone and the shared bone it hangs from. Both come from the
        // constants used for binding, so the extras stay in step with the mesh.
        model.Extras["customBone"] = new JsonObject { ["extraBone"] = HairChain[0], ["attachmentOfBaseBone"] = Head };
        model.Clips.Add(ChainSway(skeleton, "Hair", HairChain, 1.4f, 14f));
        return model;
    }

    /// <summary>A gentle sway of a hanging chain: the clip the avatar's hair or tail layer plays.</summary>
    public static Clip ChainSway(Skeleton skeleton, string name, string[] chain, float period, float degrees) =>
        new Clip(name, period, loop: true).Sample(12, t =>
        {
            var pose = new Pose(skeleton);
            // Each bone trails the one above it by 0.12 of a cycle, so the sway travels down the
            // chain; the third bone lags by 0.24, about 86 degrees.
            for (var i = 0; i < chain.Length; i++)
            {
                var phase = 2 * MathF.PI * (t / period - i * 0.12f);
                // The x turn runs at twice the speed and 0.4 of the angle, so 14 degrees sideways
                // comes with 5.6 degrees front to back. Over one period both sines complete whole
                // cycles, so the loop closes without a jump; a factor other than a whole number
                // would break that.
                pose.Turn(chain[i], degrees * 0.4f * MathF.Sin(phase * 2), 0, degrees * MathF.Sin(phase));
            }
            return pose;
        });

    /// <summary>
    /// Length is a fraction of the way from the arm bone to the hand: 0.45 gives short sleeves and
    /// 0.95 nearly reaches the hand. The hand's bind translation serves as a vector in the arm's
    /// space. Blending from arm to hand lets the sleeve bend with both.
    /// </summary>
    private static void Sleeves(SkinnedMeshBuilder b, Paint paint, float length, float radius)
    {
        var hand = b.Skeleton.BindTranslation(HandLeft);
        b.PairBetween(ArmLeft, HandLeft, ArmRight, HandRight, Place.Limb(Vector3.Zero, hand * length, radius), paint);
    }

    /// <summary>
    /// The star and the collar ring are rigid on the spine, so they keep their shape when the body
    /// bends.
    /// </summary>
    private static Model TShirt(string id)
    {
        var shirt = Paint.Hex("shirt_red", 0xE84A5F);
        var star = Paint.Hex("star_white", 0xFFF7E0);
        var b = BaseParts.NewPart();
        BaseParts.TorsoShape(b, shirt, 1.07f);
        Sleeves(b, shirt, 0.45f, 0.074f);
        b.On(Spine, Shapes.Star().Placed(new Vector3(0, 0.0f, 0.178f), new Vector3(0.075f, 0.075f, 0.1f), new Vector3(-12, 0, 0)), star);
        b.On(Spine, Shapes.Torus(0.25f, 16, 6).Placed(new Vector3(0, 0.13f, 0), new Vector3(0.13f, 0.14f, 0.12f)), star);
        return BaseParts.Part(b, id, BaseParts.Upper);
    }

    private static Model Hoodie(string id)
    {
        var cloth = Paint.Hex("hoodie_green", 0x3FB68B);
        var trim = Paint.Hex("hoodie_trim", 0x2A8A66);
        var b = BaseParts.NewPart();
        BaseParts.TorsoShape(b, cloth, 1.1f);
        Sleeves(b, cloth, 0.95f, 0.068f);
        var hand = b.Skeleton.BindTranslation(HandLeft);
        // The cuff ring sits at 0.85 of the arm, just short of the sleeve's end at 0.95. Only the
        // left tilt is given, as Pair mirrors the shape.
        b.Pair(ArmLeft, ArmRight, Shapes.Torus(0.35f, 12, 6).Placed(hand * 0.85f, new Vector3(0.065f, 0.09f, 0.065f), new Vector3(0, 0, 22)), trim);
        b.On(Spine, Place.Ball(new Vector3(0, 0.1f, -0.15f), new Vector3(0.17f, 0.12f, 0.09f), new Vector3(20, 0, 0), 12, 8), trim);
        // The front pocket lies across the waist, so it blends from hip to spine instead of
        // following one of them.
        b.Between(Hip, Spine, Place.Ball(new Vector3(0, 0.07f, 0.165f), new Vector3(0.12f, 0.06f, 0.04f), default, 10, 6), trim);
        foreach (var side in new[] { 1f, -1f })
        {
            b.On(Spine, Place.Limb(new Vector3(0.04f * side, 0.11f, 0.17f), new Vector3(0.05f * side, 0.0f, 0.19f), 0.012f, 6), White);
        }
        return BaseParts.Part(b, id, BaseParts.Upper);
    }

    private static Model RoyalTunic(string id)
    {
        var velvet = Paint.Hex("velvet_purple", 0x7B4FC9);
        var gold = Paint.Hex("gold", 0xFFC93C).Shiny();
        var ermine = Paint.Hex("ermine", 0xFFFDF5);
        var b = BaseParts.NewPart();
        BaseParts.TorsoShape(b, velvet, 1.08f);
        Sleeves(b, velvet, 0.6f, 0.07f);
        // The first bone passed to Between sets the space of the coordinates as well as the start
        // of the blend. The belt is therefore measured from the hip, while the cape below is
        // measured from the spine and bends down into the hip.
        b.Between(Hip, Spine, Shapes.Torus(0.22f, 18, 6).Placed(new Vector3(0, 0.06f, 0), new Vector3(0.2f, 0.16f, 0.175f)), gold);
        b.On(Spine, Shapes.Torus(0.35f, 18, 6).Placed(new Vector3(0, 0.13f, 0), new Vector3(0.15f, 0.12f, 0.13f)), ermine);
        foreach (var y in new[] { -0.02f, 0.05f })
        {
            b.On(Spine, Place.Ball(new Vector3(0, y, 0.185f), 0.02f), gold);
        }
        // A short cape down the back.
        b.Between(Spine, Hip, Place.Block(new Vector3(0, -0.05f, -0.18f), new Vector3(0.17f, 0.19f, 0.02f), 0.3f, new Vector3(-8, 0, 0)), Paint.Hex("cape_red", 0xD7263D));
        return BaseParts.Part(b, id, BaseParts.Upper);
    }

    private static Model Shorts(string id)
    {
        var denim = Paint.Hex("denim", 0x3D6FB6);
        var b = BaseParts.NewPart();
        b.On(Hip, Place.Ball(Vector3.Zero, new Vector3(0.19f, 0.11f, 0.16f), default, 14, 8), denim);
        var foot = b.Skeleton.BindTranslation(FootLeft);
        // The legs end at 0.4 of the way to the foot and the cuffs sit at 0.45, covering the open
        // edge. Being that short, they follow the leg bone alone.
        b.Pair(LegLeft, LegRight, Place.Limb(Vector3.Zero, foot * 0.4f, 0.076f), denim);
        b.Pair(LegLeft, LegRight, Shapes.Torus(0.25f, 12, 5).Placed(foot * 0.45f, new Vector3(0.075f, 0.08f, 0.075f)), Paint.Hex("denim_cuff", 0x6D9AD8));
        b.On(Hip, Place.Block(new Vector3(0.07f, 0.02f, 0.15f), new Vector3(0.035f, 0.03f, 0.01f), 0.2f), Paint.Hex("denim_cuff", 0x6D9AD8));
        return BaseParts.Part(b, id, BaseParts.Lower);
    }

    private static Model StripedPants(string id)
    {
        var orange = Paint.Hex("pants_orange", 0xFF9F45);
        var stripe = Paint.Hex("pants_stripe", 0xFFF1C9);
        var b = BaseParts.NewPart();
        b.On(Hip, Place.Ball(Vector3.Zero, new Vector3(0.19f, 0.11f, 0.16f), default, 14, 8), orange);
        var foot = b.Skeleton.BindTranslation(FootLeft);
        // Unlike the shorts, these legs reach 0.85 of the way to the foot, so they blend into the
        // foot bone. The stripes at 0.3 and 0.6 lie within that length but are rigid on the leg.
        b.PairBetween(LegLeft, FootLeft, LegRight, FootRight, Place.Limb(Vector3.Zero, foot * 0.85f, 0.074f), orange);
        foreach (var k in new[] { 0.3f, 0.6f })
        {
            b.Pair(LegLeft, LegRight, Shapes.Torus(0.2f, 12, 5).Placed(foot * k, new Vector3(0.075f, 0.07f, 0.075f)), stripe);
        }
        b.On(Hip, Shapes.Torus(0.2f, 16, 5).Placed(new Vector3(0, 0.06f, 0), new Vector3(0.18f, 0.12f, 0.15f)), stripe);
        return BaseParts.Part(b, id, BaseParts.Lower);
    }

    /// <summary>
    /// The heights are stacked upwards from the sole, so a changed lift moves the whole shoe
    /// consistently.
    /// </summary>
    private static Model Sneakers(string id)
    {
        var lift = ShoeHeights.Of(id);
        var upper = Paint.Hex("sneaker_red", 0xE63946);
        var b = BaseParts.NewPart();
        var sole = BaseParts.SoleY(lift);
        // For a lift of 0.04 the block is centred 0.02 above the sole's level, the upper 0.075
        // above it and the toe cap 0.1 above it.
        b.Pair(FootLeft, FootRight, Place.Block(new Vector3(0, sole + lift / 2, 0.04f), new Vector3(0.078f, lift / 2, 0.115f), 0.35f), White);
        b.Pair(FootLeft, FootRight, Place.Ball(new Vector3(0, sole + lift + 0.035f, 0.035f), new Vector3(0.074f, 0.06f, 0.105f), default, 12, 7), upper);
        b.Pair(FootLeft, FootRight, Place.Ball(new Vector3(0, sole + lift + 0.06f, 0.08f), new Vector3(0.04f, 0.02f, 0.05f), new Vector3(-25, 0, 0), 8, 5), White);
        return BaseParts.Part(b, id, BaseParts.Shoes);
    }

    /// <summary>
    /// Built up from the sole like the sneakers, but with a skin-coloured foot shape of its own
    /// between base and strap. With a lift of 0.02 their centres lie 0.01, 0.05 and 0.065 above the
    /// sole's level.
    /// </summary>
    private static Model Sandals(string id)
    {
        var lift = ShoeHeights.Of(id);
        var leather = Paint.Hex("sandal_brown", 0x9C6B3C);
        var strap = Paint.Hex("sandal_strap", 0x3FA7D6);
        var b = BaseParts.NewPart();
        var sole = BaseParts.SoleY(lift);
        b.Pair(FootLeft, FootRight, Place.Block(new Vector3(0, sole + lift / 2, 0.04f), new Vector3(0.08f, lift / 2, 0.12f), 0.4f), leather);
        b.Pair(FootLeft, FootRight, Place.Ball(new Vector3(0, sole + lift + 0.03f, 0.04f), new Vector3(0.068f, 0.045f, 0.095f), default, 12, 7), Paint.Hex("sandal_foot", 0xF5D0B5));
        b.Pair(FootLeft, FootRight, Shapes.Torus(0.2f, 12, 5).Placed(new Vector3(0, sole + lift + 0.045f, 0.05f), new Vector3(0.072f, 0.05f, 0.05f), new Vector3(80, 0, 0)), strap);
        return BaseParts.Part(b, id, BaseParts.Shoes);
    }

    /// <summary>
    /// Fist, thumb and cuff are placed in the left hand's space and mirrored for the right, so the
    /// thumb's offset towards +x and +z needs to be given only once.
    /// </summary>
    private static Model BoxingGloves(string id)
    {
        var red = Paint.Hex("glove_red", 0xD62828).Shiny();
        var b = BaseParts.NewPart();
        b.Pair(HandLeft, HandRight, Place.Ball(new Vector3(0.01f, -0.03f, 0.01f), new Vector3(0.088f, 0.09f, 0.092f), default, 14, 9), red);
        b.Pair(HandLeft, HandRight, Place.Ball(new Vector3(0.05f, -0.005f, 0.06f), new Vector3(0.035f, 0.04f, 0.035f)), red);
        b.Pair(HandLeft, HandRight, Shapes.Torus(0.35f, 12, 6).Placed(new Vector3(-0.01f, 0.05f, 0), new Vector3(0.065f, 0.08f, 0.065f), new Vector3(0, 0, 20)), White);
        return BaseParts.Part(b, id, BaseParts.Glove);
    }
}
