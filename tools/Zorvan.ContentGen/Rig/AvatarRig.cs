using System.Numerics;

namespace Zorvan.ContentGen.Rig;

/// <summary>
/// The one skeleton every character shares, its bone names, and the chains that hair and tail parts bring. Sizes of
/// characters differ by the root bone's scale alone, so every costume fits every body.
/// </summary>
public static class AvatarRig
{
    public const string Root = "bone_root";
    public const string Hip = "bone_hip";
    public const string Spine = "bone_spine";
    public const string Neck = "bone_neck";
    public const string Head = "bone_chd";
    public const string Face = "bone_cfe";
    public const string Back = "bone_cbk";
    public const string Tail = "bone_ctl";
    public const string ArmLeft = "bone_arm_l";
    public const string HandLeft = "bone_hand_l";
    public const string ArmRight = "bone_arm_r";
    public const string HandRight = "bone_hand_r";
    public const string LegLeft = "bone_leg_l";
    public const string FootLeft = "bone_foot_l";
    public const string LegRight = "bone_leg_r";
    public const string FootRight = "bone_foot_r";

    /// <summary>The chain a long-hair part hangs under the head.</summary>
    public static readonly string[] HairChain = ["bone_hair_01", "bone_hair_02", "bone_hair_03"];

    /// <summary>The chain a long-tail part hangs under the tail bone.</summary>
    public static readonly string[] TailChain = ["bone_tail_01", "bone_tail_02", "bone_tail_03"];

    /// <summary>Head sphere: centre above the head bone and radius, in the head bone's space.</summary>
    public static readonly Vector3 HeadCentre = new(0, 0.22f, 0);
    public const float HeadRadius = 0.3f;

    public static Skeleton Create() => new Skeleton()
        .Bone(Root, null, Vector3.Zero)
        .Bone(Hip, Root, new Vector3(0, 0.30f, 0))
        .Bone(Spine, Hip, new Vector3(0, 0.12f, 0))
        .Bone(Neck, Spine, new Vector3(0, 0.13f, 0))
        .Bone(Head, Neck, new Vector3(0, 0.03f, 0))
        .Bone(Face, Head, new Vector3(0, HeadCentre.Y, HeadRadius * 0.92f))
        .Bone(Back, Spine, new Vector3(0, 0.04f, -0.14f))
        .Bone(ArmLeft, Spine, new Vector3(0.15f, 0.1f, 0))
        .Bone(HandLeft, ArmLeft, new Vector3(0.07f, -0.17f, 0.01f))
        .Bone(ArmRight, Spine, new Vector3(-0.15f, 0.1f, 0))
        .Bone(HandRight, ArmRight, new Vector3(-0.07f, -0.17f, 0.01f))
        .Bone(LegLeft, Hip, new Vector3(0.085f, -0.03f, 0))
        .Bone(FootLeft, LegLeft, new Vector3(0, -0.19f, 0))
        .Bone(LegRight, Hip, new Vector3(-0.085f, -0.03f, 0))
        .Bone(FootRight, LegRight, new Vector3(0, -0.19f, 0))
        .Bone(Tail, Hip, new Vector3(0, -0.02f, -0.15f));

    /// <summary>The skeleton with a hair chain hung first under the head, as the part that brings it wears it.</summary>
    public static Skeleton WithHairChain() => Spliced(Create(), Head, HairChain,
        [new Vector3(0, 0.36f, -0.35f), new Vector3(0, -0.12f, -0.06f), new Vector3(0, -0.12f, -0.02f)]);

    /// <summary>The skeleton with a tail chain hung under the tail bone.</summary>
    public static Skeleton WithTailChain() => Spliced(Create(), Tail, TailChain,
        [new Vector3(0, 0, -0.02f), new Vector3(0, 0.05f, -0.11f), new Vector3(0, 0.07f, -0.1f)]);

    /// <summary>
    /// A skeleton with <paramref name="chain"/> placed right after <paramref name="attachment"/> in bone order: the
    /// order the avatar gives a part whose own chain it splices in after its attachment bone.
    /// </summary>
    private static Skeleton Spliced(Skeleton source, string attachment, string[] chain, Vector3[] offsets)
    {
        var result = new Skeleton();
        foreach (var name in source.Names)
        {
            result.Bone(name, source.ParentOf(name), source.BindTranslation(name), source.BindScale(name));
            if (name == attachment)
            {
                var parent = attachment;
                for (var i = 0; i < chain.Length; i++)
                {
                    result.Bone(chain[i], parent, offsets[i]);
                    parent = chain[i];
                }
            }
        }
        return result;
    }
}
