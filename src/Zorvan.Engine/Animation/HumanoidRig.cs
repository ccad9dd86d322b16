using System.Numerics;

namespace Zorvan.Engine.Animation;

/// <summary>
/// A small humanoid built from primitives (hips, spine, head, arms, legs), posed from animator channels named
/// "{bone}/rotation.x|y|z" (degrees) and "{bone}/position.x|y|z" (offset from rest). Feet rest at y = 0.
/// </summary>
public sealed class HumanoidRig
{
    public const string Hips = "hips", Spine = "spine", Head = "head", LeftArm = "leftArm", RightArm = "rightArm", LeftLeg = "leftLeg", RightLeg = "rightLeg";

    private static readonly string[] Axes = ["x", "y", "z"];
    private readonly Matrix4x4[] local;
    private readonly Matrix4x4[] world;

    public HumanoidRig(float scale = 1)
    {
        Bones =
        [
            new RigBone(Hips, -1, new Vector3(0, 0.8f, 0) * scale, RigPartShape.Box, new Vector3(0, 0.05f, 0) * scale, new Vector3(0.38f, 0.22f, 0.24f) * scale),
            new RigBone(Spine, 0, new Vector3(0, 0.12f, 0) * scale, RigPartShape.Capsule, new Vector3(0, 0.22f, 0) * scale, new Vector3(0.4f, 0.48f, 0.26f) * scale),
            new RigBone(Head, 1, new Vector3(0, 0.5f, 0) * scale, RigPartShape.Sphere, new Vector3(0, 0.17f, 0) * scale, new Vector3(0.36f, 0.36f, 0.36f) * scale),
            new RigBone(LeftArm, 1, new Vector3(-0.27f, 0.42f, 0) * scale, RigPartShape.Capsule, new Vector3(0, -0.22f, 0) * scale, new Vector3(0.12f, 0.46f, 0.12f) * scale),
            new RigBone(RightArm, 1, new Vector3(0.27f, 0.42f, 0) * scale, RigPartShape.Capsule, new Vector3(0, -0.22f, 0) * scale, new Vector3(0.12f, 0.46f, 0.12f) * scale),
            new RigBone(LeftLeg, 0, new Vector3(-0.11f, 0, 0) * scale, RigPartShape.Capsule, new Vector3(0, -0.4f, 0) * scale, new Vector3(0.15f, 0.8f, 0.15f) * scale),
            new RigBone(RightLeg, 0, new Vector3(0.11f, 0, 0) * scale, RigPartShape.Capsule, new Vector3(0, -0.4f, 0) * scale, new Vector3(0.15f, 0.8f, 0.15f) * scale),
        ];
        local = new Matrix4x4[Bones.Count];
        world = new Matrix4x4[Bones.Count];
        ChannelNames = Bones.Select(b => Axes.Select(a => ($"{b.Name}/rotation.{a}", $"{b.Name}/position.{a}")).ToArray()).ToArray();
        Apply(null);
    }

    public IReadOnlyList<RigBone> Bones { get; }
    private (string Rotation, string Position)[][] ChannelNames { get; }

    /// <summary>World matrix of each bone relative to the rig's root, after the last <see cref="Apply"/>.</summary>
    public ReadOnlySpan<Matrix4x4> BoneMatrices => world;

    /// <summary>Matrix of a bone's primitive relative to the rig root: unit primitive scaled to its size and placed.</summary>
    public Matrix4x4 PartMatrix(int bone) =>
        Matrix4x4.CreateScale(Bones[bone].PartSize) * Matrix4x4.CreateTranslation(Bones[bone].PartOffset) * world[bone];

    /// <summary>Poses the bones from the animator's channels; with no animator, the rest pose.</summary>
    public void Apply(Animator? animator)
    {
        Span<float> rotation = stackalloc float[3];
        Span<float> offset = stackalloc float[3];
        for (var i = 0; i < Bones.Count; i++)
        {
            var bone = Bones[i];
            for (var axis = 0; axis < 3; axis++)
            {
                rotation[axis] = animator != null && animator.TryGetChannel(ChannelNames[i][axis].Rotation, out var r) ? r : 0;
                offset[axis] = animator != null && animator.TryGetChannel(ChannelNames[i][axis].Position, out var p) ? p : 0;
            }
            const float degrees = MathF.PI / 180;
            var q = Quaternion.CreateFromYawPitchRoll(rotation[1] * degrees, rotation[0] * degrees, rotation[2] * degrees);
            local[i] = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(bone.RestPosition + new Vector3(offset[0], offset[1], offset[2]));
            world[i] = bone.Parent < 0 ? local[i] : local[i] * world[bone.Parent];
        }
    }
}
