/*
 * Builds the animation clips for an avatar skeleton by sampling formulas over time. Each clip
 * hands Sample a function from a time in seconds to a pose; that function starts from Rest and
 * then turns and shifts the bones it cares about. Wave, Ease and Lerp shape the angles, and Walk
 * and Run share Gait with different numbers. Looping clips use waves that fit a whole number of
 * times into their length, so the last pose meets the first.
 */
using System.Numerics;
using static Zorvan.ContentGen.Rig.AvatarRig;

namespace Zorvan.ContentGen.Rig;

/// <summary>
/// The clips of every character body, by the names the racer's animator plays: idle and its mood, walk and run
/// (with "Footstep" events where a foot lands), jump, double jump, fall, land, stumble, knock-back, get-up, win and
/// lose. Every clip keys every moving bone, so blending from one to another never leaves a bone behind.
/// </summary>
public static class AvatarClips
{
    public const string FootstepEvent = "Footstep";

    /// <summary>
    /// Rest turns each bone in this list, and that is how a clip gets keys for bones it does not
    /// mention. A bone that any clip turns has to be listed here too.
    /// </summary>
    private static readonly string[] Moving = [Hip, Spine, Neck, Head, ArmLeft, HandLeft, ArmRight, HandRight, LegLeft, FootLeft, LegRight, FootRight, Tail];

    /// <summary>
    /// Samples all the clips afresh on each call, against the skeleton given. A new clip method has
    /// to be added to this list to be included.
    /// </summary>
    public static IReadOnlyList<Clip> Create(Skeleton skeleton) =>
    [
        Idle(skeleton), IdleMood(skeleton), Walk(skeleton), Run(skeleton), Jump(skeleton), DoubleJump(skeleton), Fall(skeleton),
        Land(skeleton), Stumble(skeleton), Knockback(skeleton), GetUp(skeleton), Win(skeleton), Lose(skeleton),
    ];

    /// <summary>
    /// Gives the starting pose of every sample. The clips state their arm angles in full, with the
    /// resting 8 degrees written in again, as in Idle's 8 + 3 * w, so a change to the rest angle
    /// must be carried into them.
    /// </summary>
    private static Pose Rest(Skeleton skeleton)
    {
        var pose = new Pose(skeleton);
        foreach (var bone in Moving)
        {
            pose.Turn(bone, 0);
        }
        pose.Shift(Hip, 0, 0, 0);
        // Arms rest a little away from the body.
        pose.Turn(ArmLeft, 0, 0, 8).Turn(ArmRight, 0, 0, -8);
        return pose;
    }

    /// <summary>
    /// A sine between -1 and 1. The period is in seconds, while the phase is a fraction of a cycle:
    /// 0.25 starts the wave at its peak.
    /// </summary>
    private static float Wave(float t, float period, float phase = 0) => MathF.Sin(2 * MathF.PI * (t / period + phase));

    /// <summary>
    /// Smooth step from 0 to 1 with level ends: 0.25 gives about 0.16 and 0.5 gives 0.5. Input
    /// outside the range is clamped, so callers can write (t - start) / length without checking
    /// whether the move has begun or ended.
    /// </summary>
    private static float Ease(float x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// <summary>
    /// Does not clamp; the clips pass it eased values that already lie between 0 and 1.
    /// </summary>
    private static float Lerp(float a, float b, float x) => a + (b - a) * x;

    private static Clip Idle(Skeleton s) => new Clip("idle", 2f, loop: true).Sample(16, t =>
    {
        var w = Wave(t, 2f);
        return Rest(s).Shift(Hip, 0, 0.008f * w, 0)
            .Turn(Spine, 2 * w).Turn(Head, -2 * w, 0, 3 * Wave(t, 2f, 0.25f))
            .Turn(ArmLeft, 0, 0, 8 + 3 * w).Turn(ArmRight, 0, 0, -8 - 3 * w)
            .Turn(Tail, 0, 12 * Wave(t, 2f, 0.1f));
    });

    /// <summary>
    /// The envelope rises over the first 0.4 seconds, holds at 1, and falls from 2.5 to 3.0. Every
    /// offset is multiplied by it or blended with it, so the clip begins and ends in the rest pose.
    /// </summary>
    private static Clip IdleMood(Skeleton s) => new Clip("idleMood", 3f, loop: false).Sample(24, t =>
    {
        // A happy wave with the right hand, raised and lowered within the mood's three seconds.
        var up = Ease(t / 0.4f) * (1 - Ease((t - 2.5f) / 0.5f));
        var wave = Wave(t, 0.5f);
        return Rest(s).Shift(Hip, 0, 0.01f * MathF.Abs(wave) * up, 0)
            .Turn(Spine, 0, 0, 4 * up)
            .Turn(Head, 0, 0, -10 * up + 3 * wave * up)
            .Turn(ArmRight, -35 * up, 0, Lerp(-8, -112, up) + 22 * wave * up)
            .Turn(HandRight, 0, 0, 15 * wave * up)
            .Turn(ArmLeft, 0, 0, 8 + 10 * up)
            .Turn(Tail, 0, 25 * wave * up);
    });

    private static Clip Walk(Skeleton s) => Gait(s, "walk", 0.8f, legSwing: 26, armSwing: 20, bob: 0.018f, lean: 4);

    private static Clip Run(Skeleton s) => Gait(s, "run", 0.5f, legSwing: 48, armSwing: 45, bob: 0.035f, lean: 14);

    /// <summary>A step cycle; each foot lands a quarter of the way into its forward swing, where its footstep is raised.</summary>
    private static Clip Gait(Skeleton s, string name, float period, float legSwing, float armSwing, float bob, float lean)
    {
        var clip = new Clip(name, period, loop: true).Sample(16, t =>
        {
            // At a quarter of the period this is 1 and the left leg is at its furthest forward; at
            // three quarters it is -1 and the right leg is. Arms take the opposite sign to the leg
            // on their side, and the spine turns against the hips.
            var w = Wave(t, period);
            // Peaks twice per cycle and is zero at one and three quarters of the period, so the
            // hips are lowest when the footsteps are raised.
            var lift = MathF.Abs(MathF.Cos(2 * MathF.PI * t / period));
            return Rest(s).Shift(Hip, 0, bob * lift, 0).Turn(Hip, 0, 6 * w, 0)
                .Turn(Spine, lean, -8 * w, 0).Turn(Head, -lean * 0.6f, 4 * w, 0)
                .Turn(LegLeft, -legSwing * w).Turn(LegRight, legSwing * w)
                .Turn(FootLeft, legSwing * 0.4f * MathF.Max(0, w)).Turn(FootRight, legSwing * 0.4f * MathF.Max(0, -w))
                .Turn(ArmLeft, armSwing * w, 0, 10).Turn(ArmRight, -armSwing * w, 0, -10)
                .Turn(HandLeft, -armSwing * 0.5f).Turn(HandRight, -armSwing * 0.5f)
                .Turn(Tail, 10, 15 * w);
        });
        // The event times match the two leg extremes above: 0.2 and 0.6 seconds for the walk,
        // 0.125 and 0.375 for the run. A change to the swing's phase must move them too.
        return clip.Event(period * 0.25f, FootstepEvent).Event(period * 0.75f, FootstepEvent);
    }

    private static Clip Jump(Skeleton s) => new Clip("jump", 0.45f, loop: false).Sample(9, t =>
    {
        // The crouch is already full at time 0 and gone by 0.12, while the stretch runs from 0.08
        // to 0.28. The short overlap blends one into the other, and the stretched pose is then
        // held to the end.
        var crouch = 1 - Ease(t / 0.12f);
        var stretch = Ease((t - 0.08f) / 0.2f);
        return Rest(s).Shift(Hip, 0, -0.05f * crouch + 0.02f * stretch, 0)
            .Turn(Spine, 12 * crouch - 6 * stretch).Turn(Head, -8 * stretch)
            .Turn(LegLeft, -30 * crouch - 25 * stretch).Turn(LegRight, -30 * crouch + 10 * stretch)
            .Turn(FootLeft, 30 * crouch + 40 * stretch).Turn(FootRight, 30 * crouch + 20 * stretch)
            .Turn(ArmLeft, -20 * crouch - 25 * stretch, 0, 10 + 95 * stretch).Turn(ArmRight, -20 * crouch - 25 * stretch, 0, -10 - 95 * stretch)
            .Turn(Tail, 30 * stretch);
    });

    private static Clip DoubleJump(Skeleton s) => new Clip("doubleJump", 0.5f, loop: false).Sample(16, t =>
    {
        // A forward flip in a tuck, arms out for the last part.
        var spin = Ease(t / 0.42f);
        // Half a sine over the flip: zero at both ends and 1 at 0.21 seconds, when the body is
        // upside down.
        var tuck = MathF.Sin(MathF.PI * Math.Clamp(t / 0.42f, 0, 1));
        // Turn about the body's middle, a little above the hips, not about the hip joint.
        var middle = new Vector3(0, 0.22f, 0);
        // Shifting the hips by this amount keeps the middle point still while they turn. Halfway,
        // at 180 degrees, it is 0.44 upwards; at 0 and 360 it is zero. The angle must stay equal
        // to the hip's turn below. A turn about x moves nothing sideways, so only Y and Z are
        // used.
        var keep = middle - Vector3.Transform(middle, Angles.Euler(360 * spin, 0, 0));
        return Rest(s).Shift(Hip, 0, keep.Y + 0.08f * tuck, keep.Z).Turn(Hip, 360 * spin)
            .Turn(Spine, 25 * tuck).Turn(Head, 20 * tuck)
            .Turn(LegLeft, -80 * tuck).Turn(LegRight, -80 * tuck).Turn(FootLeft, 70 * tuck).Turn(FootRight, 70 * tuck)
            .Turn(ArmLeft, -60 * tuck, 0, 20 + 60 * (1 - tuck)).Turn(ArmRight, -60 * tuck, 0, -20 - 60 * (1 - tuck))
            .Turn(Tail, 40 * tuck);
    });

    /// <summary>
    /// The wave has the same sign on both arms, so one rises as the other sinks: at the peak they
    /// stand at 118 and -82 degrees.
    /// </summary>
    private static Clip Fall(Skeleton s) => new Clip("fall", 0.6f, loop: true).Sample(12, t =>
    {
        var w = Wave(t, 0.6f);
        return Rest(s).Turn(Spine, -6).Turn(Head, 10)
            .Turn(ArmLeft, -20, 0, 100 + 18 * w).Turn(ArmRight, -20, 0, -100 + 18 * w)
            .Turn(HandLeft, 0, 0, 20 * w).Turn(HandRight, 0, 0, 20 * w)
            .Turn(LegLeft, -20 - 15 * w).Turn(LegRight, -20 + 15 * w).Turn(FootLeft, 25).Turn(FootRight, 25)
            .Turn(Tail, 35, 10 * w);
    });

    private static Clip Land(Skeleton s) => new Clip("land", 0.3f, loop: false).Sample(6, t =>
    {
        // Zero at both ends and 1 at 0.15 seconds, so the clip starts and ends in the rest pose.
        // The feet turn by as much as the legs but the opposite way, which keeps the soles level.
        var squash = MathF.Sin(MathF.PI * Math.Clamp(t / 0.3f, 0, 1));
        return Rest(s).Shift(Hip, 0, -0.06f * squash, 0)
            .Turn(Spine, 14 * squash).Turn(Head, -10 * squash)
            .Turn(LegLeft, -35 * squash).Turn(LegRight, -35 * squash).Turn(FootLeft, 35 * squash).Turn(FootRight, 35 * squash)
            .Turn(ArmLeft, 0, 0, 8 + 35 * squash).Turn(ArmRight, 0, 0, -8 - 35 * squash);
    });

    private static Clip Stumble(Skeleton s) => new Clip("stumble", 0.5f, loop: false).Sample(10, t =>
    {
        // Trips forward on a hop, arms thrown out, and catches itself by the end.
        var trip = MathF.Sin(MathF.PI * Math.Clamp(t / 0.5f, 0, 1));
        // The legs split, left forward and right back. Every term scales with the same half sine,
        // so the pose is back at rest when the clip ends.
        return Rest(s).Shift(Hip, 0, 0.03f * trip, 0).Turn(Hip, 18 * trip)
            .Turn(Spine, 22 * trip).Turn(Head, -15 * trip, 0, 8 * trip)
            .Turn(ArmLeft, -70 * trip, 0, 30 * trip).Turn(ArmRight, -70 * trip, 0, -30 * trip)
            .Turn(LegLeft, -40 * trip).Turn(LegRight, 35 * trip).Turn(FootRight, 30 * trip)
            .Turn(Tail, 0, 30 * trip);
    });

    private static Clip Knockback(Skeleton s) => new Clip("knockback", 1f, loop: false).Sample(20, t =>
    {
        // Thrown backwards with flailing limbs, landing flat on its back, where get-up takes over.
        var fly = Ease(t / 0.25f);
        // The fall to the ground starts at 0.45 and is complete by 0.85. It also fades out the
        // flailing, so the limbs are still for the last part. The hips' final shift and turn and
        // the head's final angle are GetUp's starting values; change them in both clips.
        var down = Ease((t - 0.45f) / 0.4f);
        var flail = Wave(t, 0.25f) * (1 - down);
        return Rest(s).Shift(Hip, 0, Lerp(0.04f * fly, -0.24f, down), Lerp(0, -0.08f, down))
            .Turn(Hip, Lerp(-25 * fly, -85, down))
            .Turn(Spine, -15 * fly * (1 - down)).Turn(Head, Lerp(-20 * fly, 10, down))
            .Turn(ArmLeft, 20 * flail - 20 * fly, 0, Lerp(8, 105, fly) - 30 * down).Turn(ArmRight, -20 * flail - 20 * fly, 0, Lerp(-8, -105, fly) + 30 * down)
            .Turn(LegLeft, -45 * fly + 25 * flail).Turn(LegRight, -45 * fly - 25 * flail)
            .Turn(Tail, 20 * flail);
    });

    private static Clip GetUp(Skeleton s) => new Clip("getUp", 0.6f, loop: false).Sample(12, t =>
    {
        // From lying on the back to standing, with a little shake of the head at the end.
        var up = Ease(t / 0.45f);
        // The shake is let in from 0.4 to 0.5 seconds and faded out by 0.6, so it begins just
        // before the body is upright at 0.45 and leaves the head straight at the end.
        var shake = Wave(t, 0.15f) * Ease((t - 0.4f) / 0.1f) * (1 - Ease((t - 0.5f) / 0.1f));
        // Terms with the sine of up are zero lying and standing and largest halfway, so the arms,
        // legs and spine bend only during the rise.
        return Rest(s).Shift(Hip, 0, Lerp(-0.24f, 0, up), Lerp(-0.08f, 0, up))
            .Turn(Hip, Lerp(-85, 0, up)).Turn(Spine, 30 * MathF.Sin(MathF.PI * up))
            .Turn(Head, Lerp(10, 0, up), 12 * shake, 0)
            .Turn(ArmLeft, -40 * MathF.Sin(MathF.PI * up), 0, Lerp(80, 8, up)).Turn(ArmRight, -40 * MathF.Sin(MathF.PI * up), 0, Lerp(-80, -8, up))
            .Turn(LegLeft, -50 * MathF.Sin(MathF.PI * up)).Turn(LegRight, -50 * MathF.Sin(MathF.PI * up))
            .Turn(FootLeft, 40 * MathF.Sin(MathF.PI * up)).Turn(FootRight, 40 * MathF.Sin(MathF.PI * up));
    });

    private static Clip Win(Skeleton s) => new Clip("win", 1.2f, loop: true).Sample(16, t =>
    {
        // The absolute value turns one wave into two hops per loop, each 0.6 seconds long, which
        // is also the period of the arms' sway.
        var hop = MathF.Abs(Wave(t, 1.2f));
        var w = Wave(t, 0.6f);
        return Rest(s).Shift(Hip, 0, 0.07f * hop, 0).Turn(Hip, 0, 10 * Wave(t, 1.2f), 0)
            .Turn(Spine, -8).Turn(Head, -15, 0, 8 * w)
            .Turn(ArmLeft, -30, 0, 112 + 15 * w).Turn(ArmRight, -30, 0, -112 + 15 * w)
            .Turn(HandLeft, 0, 0, 20 * w).Turn(HandRight, 0, 0, 20 * w)
            .Turn(LegLeft, -20 * hop).Turn(LegRight, -20 * hop).Turn(FootLeft, 20 * hop).Turn(FootRight, 20 * hop)
            .Turn(Tail, 20, 30 * w);
    });

    private static Clip Lose(Skeleton s) => new Clip("lose", 1.5f, loop: true).Sample(12, t =>
    {
        // Moves the hips between 0.012 and 0.028 below rest. The head's slow shake runs a quarter
        // cycle ahead of it, so the head is furthest to a side when the sigh passes its middle.
        var sigh = Wave(t, 1.5f);
        return Rest(s).Shift(Hip, 0, -0.02f + 0.008f * sigh, 0)
            .Turn(Spine, 24 + 3 * sigh).Turn(Head, 22, 10 * Wave(t, 1.5f, 0.25f), 0)
            .Turn(ArmLeft, -10, 0, 4).Turn(ArmRight, -10, 0, -4)
            .Turn(LegLeft, -8).Turn(LegRight, -8).Turn(FootLeft, 8).Turn(FootRight, 8)
            .Turn(Tail, -20);
    });
}
