using Zorvan.Engine.Animation;

namespace Zorvan.Client.Items;

/// <summary>
/// The menu animator of an avatar body made from a plain model: it idles, plays its idle mood while "isIdleMood"
/// is set, and has the "Hair" and "Tail" layers that parts with their own chains switch on.
/// </summary>
public static class AvatarAnimatorController
{
    public const string IdleClip = "idle";
    public const string IdleMoodClip = "idleMood";

    public static AnimatorController Create(IReadOnlyList<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var controller = new AnimatorController();
        controller.AddParameter(AvatarIdleMood.IsIdleMood, AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", Find(clips, IdleClip));
        var mood = layer.AddState("IdleMood", Find(clips, IdleMoodClip));
        idle.AddTransition(mood, new AnimatorCondition(AnimatorConditionMode.If, AvatarIdleMood.IsIdleMood, 0));
        mood.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.IfNot, AvatarIdleMood.IsIdleMood, 0));
        foreach (var chainLayer in new[] { "Hair", "Tail" })
        {
            // Off until a part that brings its chain switches it on; the chains then follow the base pose.
            controller.AddLayer(chainLayer, 0).AddState("Follow", null);
        }

        return controller;
    }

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
