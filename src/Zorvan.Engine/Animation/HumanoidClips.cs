/*
 * Builds humanoid animation clips in code, from curves keyed by a rig path plus a property such as
 * "rotation.x". Each public method returns a new clip, so a caller that wants to share one must
 * keep it. Swaying motion comes from Wave, whose period times cycles must equal the clip length
 * for a clean loop; one-shot poses list their keys by hand. Run also passes its clip through
 * Footsteps, which reads the current engine options.
 */
using static Zorvan.Engine.Animation.HumanoidRig;

namespace Zorvan.Engine.Animation;

/// <summary>
/// Procedural clips for <see cref="HumanoidRig"/>: idle, run (with footstep events, named by the host's options), jump, fall, land, stumble,
/// knockback, win, lose and an idle mood. Angles in degrees; x pitches a limb forward and back.
/// </summary>
public static class HumanoidClips
{
    /// <summary>
    /// The arms use opposite signs for both amplitude and offset, so they mirror each other: at 0.5
    /// s the left is at -3 and the right at 3. Phase 0.25 starts the hips at the top of their wave.
    /// </summary>
    public static AnimationClip Idle() => new AnimationClip("Idle", 2f, loop: true)
        .SetCurve($"{Spine}/rotation.x", Wave(2f, 2f))
        .SetCurve($"{Hips}/position.y", Wave(2f, 0.015f, phase: 0.25f))
        .SetCurve($"{LeftArm}/rotation.z", Wave(2f, 3f, offset: -6))
        .SetCurve($"{RightArm}/rotation.z", Wave(2f, -3f, offset: 6));

    /// <summary>
    /// A run cycle of 0.6 s: one footstep event as each foot lands, named as the current host's options name a
    /// footstep (none when they name none).
    /// </summary>
    public static AnimationClip Run() => Footsteps(new AnimationClip("Run", 0.6f, loop: true)
        .SetCurve($"{LeftLeg}/rotation.x", Wave(0.6f, 40f))
        .SetCurve($"{RightLeg}/rotation.x", Wave(0.6f, -40f))
        .SetCurve($"{LeftArm}/rotation.x", Wave(0.6f, -35f))
        .SetCurve($"{RightArm}/rotation.x", Wave(0.6f, 35f))
        .SetCurve($"{Spine}/rotation.x", AnimationCurve.Constant(12))
        .SetCurve($"{Hips}/position.y", Wave(0.3f, 0.05f, cycles: 2)));

    /// <summary>
    /// The pattern rejects both null and an empty name. The name is read while the clip is built,
    /// so a later change of options does not reach existing clips. The times are the quarter points
    /// of the 0.6 s cycle, where the leg waves peak: left at +40 at 0.15 s, right at +40 at 0.45 s.
    /// </summary>
    private static AnimationClip Footsteps(AnimationClip clip) => EngineOptions.Current.FootstepEvent is { Length: > 0 } footstep
        ? clip.AddEvent(new AnimationEvent(0.15f, footstep, "left")).AddEvent(new AnimationEvent(0.45f, footstep, "right"))
        : clip;

    /// <summary>
    /// Ends away from zero, with the arms at -100 and 100, inside the range Fall sways through.
    /// </summary>
    public static AnimationClip Jump() => new AnimationClip("Jump", 0.4f, loop: false)
        .SetCurve($"{LeftLeg}/rotation.x", new AnimationCurve((0, 0), (0.2f, -50), (0.4f, -30)))
        .SetCurve($"{RightLeg}/rotation.x", new AnimationCurve((0, 0), (0.2f, 20), (0.4f, 10)))
        .SetCurve($"{LeftArm}/rotation.z", new AnimationCurve((0, 0), (0.2f, -120), (0.4f, -100)))
        .SetCurve($"{RightArm}/rotation.z", new AnimationCurve((0, 0), (0.2f, 120), (0.4f, 100)));

    /// <summary>
    /// Arms mirror each other around -110 and 110, while the legs swing in opposition around a
    /// shared -10, each between -25 and 5.
    /// </summary>
    public static AnimationClip Fall() => new AnimationClip("Fall", 0.5f, loop: true)
        .SetCurve($"{LeftArm}/rotation.z", Wave(0.5f, 15f, offset: -110))
        .SetCurve($"{RightArm}/rotation.z", Wave(0.5f, -15f, offset: 110))
        .SetCurve($"{LeftLeg}/rotation.x", Wave(0.5f, 15f, offset: -10))
        .SetCurve($"{RightLeg}/rotation.x", Wave(0.5f, -15f, offset: -10));

    /// <summary>
    /// Both curves start and end at 0, so the dip at 0.1 s leaves no offset behind.
    /// </summary>
    public static AnimationClip Land() => new AnimationClip("Land", 0.3f, loop: false)
        .SetCurve($"{Hips}/position.y", new AnimationCurve((0, 0), (0.1f, -0.15f), (0.3f, 0)))
        .SetCurve($"{Spine}/rotation.x", new AnimationCurve((0, 0), (0.1f, 20), (0.3f, 0)));

    public static AnimationClip Stumble() => new AnimationClip("Stumble", 0.6f, loop: false)
        .SetCurve($"{Spine}/rotation.x", new AnimationCurve((0, 0), (0.15f, 40), (0.45f, 30), (0.6f, 0)))
        .SetCurve($"{Head}/rotation.z", new AnimationCurve((0, 0), (0.15f, 15), (0.3f, -15), (0.45f, 10), (0.6f, 0)))
        .SetCurve($"{LeftArm}/rotation.x", new AnimationCurve((0, 0), (0.15f, -70), (0.6f, 0)))
        .SetCurve($"{RightArm}/rotation.x", new AnimationCurve((0, 0), (0.15f, -70), (0.6f, 0)));

    /// <summary>
    /// Only the left leg returns to 0; hips and arms end at -20, -30 and 30, which leaves the rest
    /// of the recovery to whatever plays next.
    /// </summary>
    public static AnimationClip Knockback() => new AnimationClip("Knockback", 0.8f, loop: false)
        .SetCurve($"{Hips}/rotation.x", new AnimationCurve((0, 0), (0.2f, -60), (0.6f, -80), (0.8f, -20)))
        .SetCurve($"{LeftArm}/rotation.z", new AnimationCurve((0, 0), (0.2f, -90), (0.8f, -30)))
        .SetCurve($"{RightArm}/rotation.z", new AnimationCurve((0, 0), (0.2f, 90), (0.8f, 30)))
        .SetCurve($"{LeftLeg}/rotation.x", new AnimationCurve((0, 0), (0.3f, -40), (0.8f, 0)));

    /// <summary>
    /// Both arms share the sign of their amplitude, so they sway the same way instead of mirroring:
    /// -130 and 170 at 0.25 s. The hips hop twice per loop.
    /// </summary>
    public static AnimationClip Win() => new AnimationClip("Win", 1f, loop: true)
        .SetCurve($"{LeftArm}/rotation.z", Wave(1f, 20f, offset: -150))
        .SetCurve($"{RightArm}/rotation.z", Wave(1f, 20f, offset: 150))
        .SetCurve($"{Hips}/position.y", new AnimationCurve((0, 0), (0.25f, 0.25f), (0.5f, 0), (0.75f, 0.25f), (1f, 0)));

    public static AnimationClip Lose() => new AnimationClip("Lose", 2f, loop: true)
        .SetCurve($"{Spine}/rotation.x", Wave(2f, 4f, offset: 30))
        .SetCurve($"{Head}/rotation.x", AnimationCurve.Constant(35))
        .SetCurve($"{LeftArm}/rotation.x", AnimationCurve.Constant(15))
        .SetCurve($"{RightArm}/rotation.x", AnimationCurve.Constant(15));

    /// <summary>
    /// The arm's wave lasts 0.75 s, so it needs two cycles to fill the 1.5 s clip.
    /// </summary>
    public static AnimationClip IdleMood() => new AnimationClip("IdleMood", 1.5f, loop: true)
        .SetCurve($"{Head}/rotation.z", Wave(1.5f, 15f))
        .SetCurve($"{RightArm}/rotation.z", Wave(0.75f, 25f, offset: 140, cycles: 2))
        .SetCurve($"{Hips}/rotation.y", Wave(1.5f, 20f));

    /// <summary>A sine built from eight keys per cycle, so it loops seamlessly.</summary>
    private static AnimationCurve Wave(float period, float amplitude, float offset = 0, float phase = 0, int cycles = 1)
    {
        // The extra key closes the last cycle at the value of the first, up to float rounding; two
        // cycles give 17 keys.
        var keys = new (float, float)[8 * cycles + 1];
        for (var i = 0; i < keys.Length; i++)
        {
            // Period is the length of one cycle, not of the whole curve. Steps of an eighth put
            // keys exactly on the crest and trough: with period 2, amplitude 3 and offset -6, i =
            // 2 gives -3 at 0.5 s and i = 6 gives -9 at 1.5 s.
            var t = i * period / 8;
            keys[i] = (t, offset + amplitude * MathF.Sin((t / period + phase) * MathF.Tau));
        }
        return new AnimationCurve(keys);
    }
}
