/*
 * Builds the part of a character that costumes do not replace. Build makes a skeleton scaled to
 * the design, passes one mesh builder through the head, ears, arms and tail steps, then turns it
 * into a model and adds clips and metadata. The steps only add shapes to that shared builder, in
 * the local space of the bones they name, and choose them by species. All of them must run before
 * the model is made.
 */
using System.Numerics;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Rig;
using static Zorvan.ContentGen.Rig.AvatarRig;

namespace Zorvan.ContentGen.Avatars;

/// <summary>
/// A character's base body: head with face and ears, arms and tail, skinned to the shared skeleton at the
/// character's size, with every clip. The torso, legs, feet, hands and tuft come from the slot parts.
/// </summary>
public static class CharacterBody
{
    public static Model Build(CharacterDesign design, string name)
    {
        // The character's size sits on the root bone alone, so the shapes below are written at
        // size 1. Scaling their coordinates as well would apply the size twice and part the body
        // from the slot parts, which are also made at size 1.
        var skeleton = Create().WithScale(Root, design.Size);
        var body = new SkinnedMeshBuilder(skeleton);
        HeadAndFace(body, design);
        Ears(body, design);
        Arms(body, design);
        TailShape(body, design);
        // The mesh name must stay equal to the "skinnedMesh" entry in the extras below.
        var model = body.ToModel(name, "Body");
        model.Clips.AddRange(AvatarClips.Create(skeleton));
        model.Extras["avatar"] = new System.Text.Json.Nodes.JsonObject
        {
            ["rootBone"] = Root,
            ["skinnedMesh"] = "Body",
            ["layers"] = new System.Text.Json.Nodes.JsonArray("Base", "Hair", "Tail"),
        };
        return model;
    }

    private static void HeadAndFace(SkinnedMeshBuilder b, CharacterDesign d)
    {
        var c = HeadCentre;
        // Factors on the head radius: the chick is nearly round, the others wider than tall. Hats
        // and tufts are placed at fixed shares of the same radius, from 0.8 to 0.92 up, so a
        // flatter head would leave them floating.
        var squash = d.Species == Species.Chick ? new Vector3(1.05f, 1.02f, 1.0f) : new Vector3(1.06f, 0.94f, 0.98f);
        b.On(Head, Place.Ball(c, squash * HeadRadius, segments: 18, rings: 12), d.Fur);
        // Eyes: big glossy ovals with a highlight each; cheeks below them.
        foreach (var side in new[] { 1f, -1f })
        {
            // Positive Z is the front of the face. The side mirrors X and the turn, which lets the
            // flat ovals follow the curve of the head; the cheeks lie further out and so turn
            // more, 38 degrees against 20.
            var eye = c + new Vector3(0.105f * side, 0.02f, 0.255f);
            b.On(Head, Place.Ball(eye, new Vector3(0.042f, 0.058f, 0.03f), new Vector3(0, 20 * side, 0), 10, 7), d.Eye);
            b.On(Head, Place.Ball(eye + new Vector3(0.012f * side, 0.022f, 0.024f), 0.014f, 6, 4), d.EyeShine);
            b.On(Head, Place.Ball(c + new Vector3(0.175f * side, -0.06f, 0.215f), new Vector3(0.048f, 0.028f, 0.02f), new Vector3(0, 38 * side, 0), 10, 6), d.Cheek);
        }
        // There is no default case: a species not listed keeps a plain head with eyes and cheeks.
        // The ear and tail switches likewise add nothing for it.
        switch (d.Species)
        {
            case Species.Bunny:
                // The nose must reach further forward than the muzzle or it is buried. Here the
                // muzzle ends at 0.25 + 0.05 = 0.30 and the nose at 0.295 + 0.018 = 0.313. Keep
                // that margin when resizing either.
                b.On(Head, Place.Ball(c + new Vector3(0, -0.07f, 0.25f), new Vector3(0.085f, 0.055f, 0.05f)), d.Belly);
                b.On(Head, Place.Ball(c + new Vector3(0, -0.045f, 0.295f), new Vector3(0.028f, 0.02f, 0.018f), default, 8, 6), d.Accent);
                break;
            case Species.Fox:
                b.On(Head, Place.Ball(c + new Vector3(0, -0.08f, 0.25f), new Vector3(0.1f, 0.075f, 0.11f)), d.Belly);
                b.On(Head, Place.Ball(c + new Vector3(0, -0.055f, 0.36f), new Vector3(0.032f, 0.026f, 0.022f), default, 8, 6), d.Nose);
                break;
            case Species.Bear:
                b.On(Head, Place.Ball(c + new Vector3(0, -0.08f, 0.24f), new Vector3(0.11f, 0.08f, 0.07f)), d.Belly);
                b.On(Head, Place.Ball(c + new Vector3(0, -0.045f, 0.305f), new Vector3(0.04f, 0.028f, 0.022f), default, 8, 6), d.Nose);
                break;
            case Species.Chick:
                // The beak's base lies inside the head and only the tip, at Z 0.38, stands well
                // out, so no seam shows.
                b.On(Head, Place.Spike(c + new Vector3(0, -0.06f, 0.24f), c + new Vector3(0, -0.07f, 0.38f), 0.055f, 8), d.Accent);
                break;
            case Species.Cat:
                b.On(Head, Place.Ball(c + new Vector3(0, -0.075f, 0.25f), new Vector3(0.08f, 0.05f, 0.05f)), d.Belly);
                b.On(Head, Place.Ball(c + new Vector3(0, -0.045f, 0.295f), new Vector3(0.024f, 0.016f, 0.016f), default, 8, 6), d.Cheek);
                foreach (var side in new[] { 1f, -1f })
                {
                    foreach (var tilt in new[] { 8f, -8f })
                    {
                        // The tilt sets both the roll and the height: 8 gives Y -0.054 and -8
                        // gives -0.086. The roll is mirrored by side, so the two whiskers on a
                        // cheek spread apart towards their outer ends.
                        b.On(Head, Place.Block(c + new Vector3(0.15f * side, -0.07f + tilt * 0.002f, 0.26f), new Vector3(0.07f, 0.004f, 0.004f), 0, new Vector3(0, -20 * side, tilt * side)), d.Nose);
                    }
                }
                break;
            case Species.Dragon:
                b.On(Head, Place.Ball(c + new Vector3(0, -0.085f, 0.24f), new Vector3(0.15f, 0.085f, 0.1f)), d.Belly);
                foreach (var side in new[] { 1f, -1f })
                {
                    // The muzzle's front is at 0.24 + 0.1 = 0.34, so nostrils centred at 0.335 lie
                    // about on its surface and partly show.
                    b.On(Head, Place.Ball(c + new Vector3(0.04f * side, -0.06f, 0.335f), 0.014f, 6, 4), d.Nose);
                }
                break;
        }
    }

    private static void Ears(SkinnedMeshBuilder b, CharacterDesign d)
    {
        var c = HeadCentre;
        foreach (var side in new[] { 1f, -1f })
        {
            switch (d.Species)
            {
                case Species.Bunny:
                    // Ears with a lining are two shapes: a large outer one and a smaller one set
                    // forward so that it shows in front. For the bunny, before the shared tilt,
                    // the fur ends at Z -0.03 + 0.04 = 0.01 and the lining at 0.02.
                    b.On(Head, Place.Ball(c + new Vector3(0.1f * side, 0.42f, -0.03f), new Vector3(0.065f, 0.2f, 0.04f), new Vector3(-8, 0, -12 * side)), d.Fur);
                    b.On(Head, Place.Ball(c + new Vector3(0.103f * side, 0.43f, 0.0f), new Vector3(0.036f, 0.15f, 0.02f), new Vector3(-8, 0, -12 * side)), d.Accent);
                    break;
                case Species.Fox:
                    b.On(Head, Place.Spike(c + new Vector3(0.15f * side, 0.2f, -0.02f), c + new Vector3(0.22f * side, 0.45f, -0.04f), 0.09f, 6), d.Fur);
                    b.On(Head, Place.Spike(c + new Vector3(0.155f * side, 0.22f, 0.02f), c + new Vector3(0.215f * side, 0.41f, 0.0f), 0.05f, 6), d.Accent);
                    break;
                case Species.Bear:
                    b.On(Head, Place.Ball(c + new Vector3(0.2f * side, 0.22f, -0.02f), new Vector3(0.085f, 0.08f, 0.045f)), d.Fur);
                    b.On(Head, Place.Ball(c + new Vector3(0.2f * side, 0.22f, 0.01f), new Vector3(0.05f, 0.048f, 0.03f)), d.Belly);
                    break;
                case Species.Chick:
                    // Round little wing-tufts at the sides of the head instead of ears.
                    b.On(Head, Place.Ball(c + new Vector3(0.27f * side, 0.02f, -0.04f), new Vector3(0.04f, 0.07f, 0.06f), new Vector3(0, 0, -30 * side)), d.Accent);
                    break;
                case Species.Cat:
                    b.On(Head, Place.Spike(c + new Vector3(0.15f * side, 0.18f, 0.0f), c + new Vector3(0.19f * side, 0.37f, 0.0f), 0.085f, 5), d.Fur);
                    b.On(Head, Place.Spike(c + new Vector3(0.152f * side, 0.2f, 0.03f), c + new Vector3(0.185f * side, 0.33f, 0.03f), 0.045f, 5), d.Cheek);
                    break;
                case Species.Dragon:
                    // The upper pair sweeps backwards as it rises, from Z -0.06 to -0.16, while
                    // the lower pair points mainly outwards from the sides of the head.
                    b.On(Head, Place.Spike(c + new Vector3(0.12f * side, 0.2f, -0.06f), c + new Vector3(0.17f * side, 0.42f, -0.16f), 0.05f, 7), d.Belly);
                    b.On(Head, Place.Spike(c + new Vector3(0.26f * side, 0.05f, -0.05f), c + new Vector3(0.38f * side, 0.1f, -0.1f), 0.05f, 5), d.Accent);
                    break;
            }
        }
    }

    private static void Arms(SkinnedMeshBuilder b, CharacterDesign d)
    {
        // The hand's bind offset is taken from the skeleton, so the limb ends at the hand joint
        // even if the rig's proportions change. Only the left arm is shaped; the builder pairs it
        // with the right. The hand itself is a slot part.
        var hand = b.Skeleton.BindTranslation(HandLeft);
        b.PairBetween(ArmLeft, HandLeft, ArmRight, HandRight, Place.Limb(Vector3.Zero, hand, 0.056f), d.Fur);
    }

    private static void TailShape(SkinnedMeshBuilder b, CharacterDesign d)
    {
        switch (d.Species)
        {
            case Species.Bunny:
                b.On(Tail, Place.Ball(new Vector3(0, 0.04f, -0.03f), 0.075f), d.Belly);
                break;
            case Species.Fox:
                // The white tip lies 0.1 higher and 0.14 further back than this ball, a slope of
                // about 35 degrees, which matches the pitch given to both. Change the pitch and
                // the offset together.
                b.On(Tail, Place.Ball(new Vector3(0, 0.1f, -0.14f), new Vector3(0.09f, 0.09f, 0.19f), new Vector3(-35, 0, 0)), d.Fur);
                b.On(Tail, Place.Ball(new Vector3(0, 0.2f, -0.28f), new Vector3(0.065f, 0.065f, 0.08f), new Vector3(-35, 0, 0)), d.Belly);
                break;
            case Species.Bear:
                b.On(Tail, Place.Ball(new Vector3(0, 0.02f, -0.02f), 0.05f), d.Fur);
                break;
            case Species.Chick:
                b.On(Tail, Place.Spike(new Vector3(0, 0.04f, 0.02f), new Vector3(0, 0.13f, -0.1f), 0.06f, 6), d.Fur);
                break;
            case Species.Cat:
                b.On(Tail, Place.Limb(new Vector3(0, 0.02f, 0), new Vector3(0, 0.12f, -0.16f), 0.03f), d.Fur);
                // Starts exactly where the first limb ends, which makes the bend in the tail; move
                // that point in both calls.
                b.On(Tail, Place.Limb(new Vector3(0, 0.12f, -0.16f), new Vector3(0, 0.3f, -0.2f), 0.03f), d.Fur);
                b.On(Tail, Place.Ball(new Vector3(0, 0.31f, -0.2f), 0.04f), d.Accent);
                break;
            case Species.Dragon:
                b.On(Tail, Place.Spike(new Vector3(0, 0.05f, 0.02f), new Vector3(0, -0.02f, -0.36f), 0.1f, 10), d.Fur);
                foreach (var z in new[] { -0.05f, -0.15f, -0.25f })
                {
                    // The spikes sink with the tail as it drops and thins towards its tip: the
                    // base is at Y 0.0775 for Z -0.05 and at 0.0275 for Z -0.25. Without the Z
                    // term the rear ones would float above it.
                    b.On(Tail, Place.Spike(new Vector3(0, 0.09f + z * 0.25f, z), new Vector3(0, 0.16f + z * 0.25f, z - 0.03f), 0.03f, 5), d.Accent);
                }
                break;
        }
    }
}
