using Zorvan.Engine.Animation;

namespace Zorvan.Client.Items;

/// <summary>
/// The animator of an avatar body made from a plain model. It carries the racer's ten parameters, so the same body
/// idles in a menu (where only "isIdleMood" is ever set) and walks, runs, jumps, falls, lands, stumbles, is knocked
/// back and gets up, wins or loses in a race, a room and the park. The "Hair" and "Tail" layers stay off until a
/// part that brings its chain switches them on.
/// </summary>
public static class AvatarAnimatorController
{
    public const string IdleClip = "idle";
    public const string IdleMoodClip = "idleMood";
    public const string WalkClip = "walk";
    public const string RunClip = "run";
    public const string JumpClip = "jump";
    public const string DoubleJumpClip = "doubleJump";
    public const string FallClip = "fall";
    public const string LandClip = "land";
    public const string StumbleClip = "stumble";
    public const string KnockbackClip = "knockback";
    public const string GetUpClip = "getUp";
    public const string WinClip = "win";
    public const string LoseClip = "lose";

    /// <summary>Shares of the top speed above which the body walks, and runs.</summary>
    public const float WalkFrom = 0.05f;
    public const float RunFrom = 0.55f;

    public static AnimatorController Create(IReadOnlyList<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var controller = new AnimatorController();
        foreach (var name in CharacterParameters.Floats)
        {
            controller.AddParameter(name, AnimatorParameterType.Float);
        }

        foreach (var name in CharacterParameters.Bools)
        {
            // A body that nobody drives (a menu's) stands on the ground.
            controller.AddParameter(name, AnimatorParameterType.Bool, name == CharacterParameters.IsGrounded ? 1 : 0);
        }

        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", Find(clips, IdleClip));
        var mood = layer.AddState("IdleMood", Find(clips, IdleMoodClip));
        var walk = layer.AddState("Walk", Find(clips, WalkClip));
        var run = layer.AddState("Run", Find(clips, RunClip));
        var jump = layer.AddState("Jump", Find(clips, JumpClip));
        var doubleJump = layer.AddState("DoubleJump", Find(clips, DoubleJumpClip));
        var fall = layer.AddState("Fall", Find(clips, FallClip));
        var land = layer.AddState("Land", Find(clips, LandClip));
        var stumble = layer.AddState("Stumble", Find(clips, StumbleClip));
        var knockback = layer.AddState("Knockback", Find(clips, KnockbackClip));
        var getUp = layer.AddState("GetUp", Find(clips, GetUpClip));
        var win = layer.AddState("Win", Find(clips, WinClip));
        var lose = layer.AddState("Lose", Find(clips, LoseClip));
        layer.DefaultState = idle;

        // The end of a race and the hits take over from whatever plays; the result poses stay to the end.
        layer.AddAnyStateTransition(win, If(CharacterParameters.IsWin));
        layer.AddAnyStateTransition(lose, If(CharacterParameters.IsLose));
        foreach (var hit in new[] { (knockback, CharacterParameters.IsKnockback), (stumble, CharacterParameters.IsStumbling) })
        {
            foreach (var from in new[] { idle, mood, walk, run, jump, doubleJump, fall, land, getUp })
            {
                from.AddTransition(hit.Item1, If(hit.Item2));
            }
        }

        stumble.AddTransition(idle, IfNot(CharacterParameters.IsStumbling));
        knockback.AddTransition(getUp, IfNot(CharacterParameters.IsKnockback));
        getUp.AddTransition(idle).HasExitTime = true;

        // On the ground: stand, walk or run by the share of the top speed; the idle mood only while standing.
        idle.AddTransition(mood, If(CharacterParameters.IsIdleMood));
        mood.AddTransition(idle, IfNot(CharacterParameters.IsIdleMood));
        foreach (var standing in new[] { idle, mood, land })
        {
            standing.AddTransition(run, Above(RunFrom));
            standing.AddTransition(walk, Above(WalkFrom));
        }

        walk.AddTransition(run, Above(RunFrom));
        walk.AddTransition(idle, Below(WalkFrom));
        run.AddTransition(walk, Below(RunFrom));
        land.AddTransition(idle).HasExitTime = true;

        // In the air: a jump from the ground, a second one on top, the fall, and the landing.
        foreach (var grounded in new[] { idle, mood, walk, run, land })
        {
            grounded.AddTransition(jump, If(CharacterParameters.IsJumping));
            grounded.AddTransition(fall, IfNot(CharacterParameters.IsGrounded));
        }

        foreach (var airborne in new[] { jump, fall })
        {
            airborne.AddTransition(doubleJump, If(CharacterParameters.IsDoubleJumping));
        }

        // A short hop lands before its clip ends; the first half of a jump is not cut short by the ground's grace time.
        Landing(jump.AddTransition(land, If(CharacterParameters.IsGrounded)), 0.5f);
        Landing(doubleJump.AddTransition(land, If(CharacterParameters.IsGrounded)), 0.2f);
        jump.AddTransition(fall).HasExitTime = true;
        doubleJump.AddTransition(fall).HasExitTime = true;
        fall.AddTransition(land, If(CharacterParameters.IsGrounded));

        foreach (var chainLayer in new[] { "Hair", "Tail" })
        {
            // Off until a part that brings its chain switches it on; the chains then follow the base pose.
            controller.AddLayer(chainLayer, 0).AddState("Follow", null);
        }

        return controller;
    }

    private static void Landing(AnimatorStateTransition transition, float share)
    {
        transition.HasExitTime = true;
        transition.ExitTime = share;
    }

    private static AnimatorCondition If(string parameter) => new(AnimatorConditionMode.If, parameter, 0);

    private static AnimatorCondition IfNot(string parameter) => new(AnimatorConditionMode.IfNot, parameter, 0);

    private static AnimatorCondition Above(float share) => new(AnimatorConditionMode.Greater, CharacterParameters.PlanarSpeed, share);

    private static AnimatorCondition Below(float share) => new(AnimatorConditionMode.Less, CharacterParameters.PlanarSpeed, share);

    private static AnimationClip? Find(IReadOnlyList<AnimationClip> clips, string name)
    {
        foreach (var clip in clips)
        {
            if (string.Equals(clip.Name, name, StringComparison.Ordinal))
            {
                return clip;
            }
        }

        return null;
    }
}
