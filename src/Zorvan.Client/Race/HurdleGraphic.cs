/*
 * Mirrors the stumbling flag of the hurdle's effect status in an animator bool, which switches
 * between an idle and a cooldown clip. SetAnimator has to run first: it supplies a controller
 * where the model has none, then hashes the parameter name that HandleAnimation writes by. The
 * flag is a level and not a trigger, so the bar starts back once the status clears.
 */
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Models;

namespace Zorvan.Client.Race;

/// <summary>
/// A hurdle's graphic: its bar tips over ("isCooldown" on) for exactly as long as the server's cooldown lasts. A hurdle
/// model that brings its "idle" and "cooldown" clips but no controller gets one that switches them on that flag.
/// </summary>
public class HurdleGraphic : StructureGraphic
{
    public const string IsCooldownParameter = "isCooldown";

    public int isCooldown { get; private set; }

    public override void SetAnimator()
    {
        Model ??= Transform.Find(ModelName)?.GameObject;
        var model = Model ?? GameObject;
        if (model.GetComponentInChildren<AnimatorComponent>(includeInactive: true) is null
            && model.GetComponentInChildren<ModelInstance>(includeInactive: true) is { } instance
            && Controller(instance.Clips) is { } controller)
        {
            // Attached ahead of base.SetAnimator, since Animator is read right after that call.
            instance.AddComponent<AnimatorComponent>().Controller = controller;
        }
        base.SetAnimator();
        if (Animator is not null)
        {
            isCooldown = Animator.StringToHash(IsCooldownParameter);
        }
    }

    protected override void HandleAnimation()
    {
        base.HandleAnimation();
        // Without an effect component the flag is written as false, which leads to the idle clip.
        Animator?.SetBool(isCooldown, StructureEffect?.StructureEffectStatus.IsStumbling ?? false);
    }

    private static AnimatorController? Controller(IReadOnlyList<AnimationClip> clips)
    {
        // Names must match exactly, case included; if either clip is missing no controller is
        // made.
        var idleClip = clips.FirstOrDefault(c => c.Name == "idle");
        var cooldownClip = clips.FirstOrDefault(c => c.Name == "cooldown");
        if (idleClip is null || cooldownClip is null)
        {
            return null;
        }
        var controller = new AnimatorController();
        controller.AddParameter(IsCooldownParameter, AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", idleClip);
        var down = layer.AddState("Cooldown", cooldownClip);
        // The two conditions are opposites, so either value of the flag settles in one state.
        idle.AddTransition(down, new AnimatorCondition(AnimatorConditionMode.If, IsCooldownParameter));
        down.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.IfNot, IsCooldownParameter));
        layer.DefaultState = idle;
        return controller;
    }
}
