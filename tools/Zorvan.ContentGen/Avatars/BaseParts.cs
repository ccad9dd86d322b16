using System.Numerics;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Rig;
using static Zorvan.ContentGen.Rig.AvatarRig;

namespace Zorvan.ContentGen.Avatars;

/// <summary>
/// The parts a character wears when a costume slot is free: its own fur torso, legs, paws, hands and tuft. They are
/// skinned to the shared skeleton at size 1 (the body's root scale sizes them), in the skeleton's bone order.
/// </summary>
public static class BaseParts
{
    public const string Hair = "Hair";
    public const string Upper = "Upper";
    public const string Lower = "Lower";
    public const string Shoes = "Shoes";
    public const string Glove = "Glove";

    public static readonly string[] Slots = [Hair, Upper, Lower, Shoes, Glove];

    public static Model Build(string slot, CharacterDesign d, string name) => slot switch
    {
        Hair => Tuft(d, name),
        Upper => Torso(d, d.Fur, d.Belly, name),
        Lower => Legs(d.Fur, d.Fur, name),
        Shoes => Paws(d.Feet, ShoeHeights.Of(name), name),
        Glove => Hands(d.Fur, name),
        _ => throw new ArgumentException($"No base part for slot '{slot}'.", nameof(slot)),
    };

    public static SkinnedMeshBuilder NewPart() => new(Create());

    /// <summary>The round torso from hips to neck, bending with the spine, with a belly patch in front.</summary>
    public static Model Torso(CharacterDesign d, Paint main, Paint patch, string name)
    {
        var b = NewPart();
        TorsoShape(b, main);
        b.Between(Hip, Spine, Place.Ball(new Vector3(0, 0.1f, 0.13f), new Vector3(0.13f, 0.12f, 0.06f)), patch);
        return Part(b, name, Upper);
    }

    public static void TorsoShape(SkinnedMeshBuilder b, Paint paint, float girth = 1f) =>
        b.Between(Hip, Spine, Place.Ball(new Vector3(0, 0.12f, 0), new Vector3(0.2f, 0.2f, 0.17f) * girth, default, 16, 10), paint);

    /// <summary>Hips and two short legs.</summary>
    public static Model Legs(Paint hips, Paint legs, string name)
    {
        var b = NewPart();
        LegsShape(b, hips, legs);
        return Part(b, name, Lower);
    }

    public static void LegsShape(SkinnedMeshBuilder b, Paint hips, Paint legs, float girth = 1f)
    {
        b.On(Hip, Place.Ball(new Vector3(0, 0.0f, 0), new Vector3(0.18f, 0.1f, 0.15f) * girth, default, 14, 8), hips);
        var foot = b.Skeleton.BindTranslation(FootLeft);
        b.PairBetween(LegLeft, FootLeft, LegRight, FootRight, Place.Limb(Vector3.Zero, foot, 0.066f * girth), legs);
    }

    /// <summary>Two round paws whose soles reach <paramref name="lift"/> below the feet.</summary>
    public static Model Paws(Paint paint, float lift, string name)
    {
        var b = NewPart();
        var ry = 0.05f + lift / 2;
        b.Pair(FootLeft, FootRight, Place.Ball(new Vector3(0, SoleY(lift) + ry, 0.035f), new Vector3(0.072f, ry, 0.1f)), paint);
        return Part(b, name, Shoes);
    }

    /// <summary>The height of a sole's bottom in the foot bone's space: the ground, less the lift.</summary>
    public static float SoleY(float lift) => -Create().WorldPosition(FootLeft).Y - lift;

    public static Model Hands(Paint paint, string name)
    {
        var b = NewPart();
        b.Pair(HandLeft, HandRight, Place.Ball(new Vector3(0.005f, -0.02f, 0), new Vector3(0.06f, 0.062f, 0.06f)), paint);
        return Part(b, name, Glove);
    }

    /// <summary>The fur tuft on top of the head, shaped by the creature.</summary>
    public static Model Tuft(CharacterDesign d, string name)
    {
        var b = NewPart();
        var top = HeadCentre + new Vector3(0, HeadRadius * 0.92f, 0.02f);
        switch (d.Species)
        {
            case Species.Bunny:
                b.On(Head, Place.Ball(top + new Vector3(0.03f, 0.0f, 0.06f), new Vector3(0.07f, 0.045f, 0.06f), new Vector3(20, 0, 10)), d.Belly);
                b.On(Head, Place.Ball(top + new Vector3(-0.04f, -0.01f, 0.08f), new Vector3(0.05f, 0.035f, 0.05f), new Vector3(25, 0, -10)), d.Belly);
                break;
            case Species.Fox:
                foreach (var x in new[] { -0.06f, 0f, 0.06f })
                {
                    b.On(Head, Place.Spike(top + new Vector3(x, -0.04f, 0.1f), top + new Vector3(x * 1.6f, -0.12f, 0.22f), 0.045f, 6), d.Fur);
                }
                break;
            case Species.Bear:
                b.On(Head, Place.Ball(top + new Vector3(0, 0.0f, 0.04f), new Vector3(0.05f, 0.04f, 0.05f)), d.Accent);
                break;
            case Species.Chick:
                foreach (var (x, lean) in new[] { (-0.03f, -20f), (0f, 0f), (0.03f, 20f) })
                {
                    b.On(Head, Place.Ball(top + new Vector3(x, 0.07f, -0.02f), new Vector3(0.022f, 0.085f, 0.03f), new Vector3(-10, 0, -lean)), d.Accent);
                }
                break;
            case Species.Cat:
                b.On(Head, Place.Spike(top + new Vector3(0, -0.02f, 0.06f), top + new Vector3(0.02f, 0.08f, 0.08f), 0.05f, 6), d.Accent);
                break;
            case Species.Dragon:
                foreach (var (y, z) in new[] { (0.02f, 0.05f), (0.0f, -0.08f), (-0.08f, -0.2f) })
                {
                    b.On(Head, Place.Spike(top + new Vector3(0, y - 0.03f, z), top + new Vector3(0, y + 0.08f, z - 0.05f), 0.045f, 6), d.Accent);
                }
                break;
        }
        return Part(b, name, Hair);
    }

    public static Model Part(SkinnedMeshBuilder b, string name, string slot)
    {
        var model = b.ToModel(name, "Mesh");
        model.Extras["part"] = new System.Text.Json.Nodes.JsonObject { ["slot"] = slot, ["skinned"] = true };
        return model;
    }
}
