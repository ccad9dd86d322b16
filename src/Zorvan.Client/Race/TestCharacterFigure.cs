/*
 * Assembles a racer's figure on its own game object: an animator with a newly made controller, the
 * animation event component and a rig in one colour. Waking runs the build, and a caller may run
 * it earlier, because a flag turns repeat calls into no-ops. The controller factory is static and
 * reads no figure, so it also works alone.
 */
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Race;

/// <summary>
/// The racer's figure where no avatar service is running (a scene on its own, the developer scenes): a primitive
/// humanoid whose animator has the racer's ten parameters and whose run raises footsteps at foot contacts.
/// </summary>
public sealed class TestCharacterFigure : Behaviour
{
    public const string FigureColour = "#F2A65A";

    public bool IsBuilt { get; private set; }

    protected override void Awake() => Build();

    public void Build()
    {
        if (IsBuilt)
        {
            return;
        }

        // Set before the work, so a call arriving during the build returns at once.
        IsBuilt = true;
        // Reuses a component already on the object, but its controller is replaced either way.
        var animator = GetComponent<AnimatorComponent>() ?? AddComponent<AnimatorComponent>();
        animator.Controller = CreateController();
        _ = GetComponent<AvatarAnimationEventController>() ?? AddComponent<AvatarAnimationEventController>();
        var rig = GetComponent<HumanoidRigView>() ?? AddComponent<HumanoidRigView>();
        rig.Build(new Material(ColorUtil.TryParseHexColor(FigureColour)));
    }

    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController();
        foreach (var name in CharacterParameters.Floats)
        {
            controller.AddParameter(name, AnimatorParameterType.Float);
        }

        foreach (var name in CharacterParameters.Bools)
        {
            controller.AddParameter(name, AnimatorParameterType.Bool);
        }

        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", HumanoidClips.Idle());
        var run = layer.AddState("Run", HumanoidClips.Run());
        var stumble = layer.AddState("Stumble", HumanoidClips.Stumble());
        var knockback = layer.AddState("Knockback", HumanoidClips.Knockback());
        // Both comparisons are strict: speed 0.2 starts the run, 0.05 ends it, and exactly 0.1
        // keeps the current state.
        idle.AddTransition(run, new AnimatorCondition(AnimatorConditionMode.Greater, CharacterParameters.PlanarSpeed, 0.1f));
        run.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.Less, CharacterParameters.PlanarSpeed, 0.1f));
        // Stumble and Knockback have no transition between them, so a knockback flagged during a
        // stumble must wait until the stumble ends.
        foreach (var from in new[] { idle, run })
        {
            from.AddTransition(stumble, new AnimatorCondition(AnimatorConditionMode.If, CharacterParameters.IsStumbling, 0));
            from.AddTransition(knockback, new AnimatorCondition(AnimatorConditionMode.If, CharacterParameters.IsKnockback, 0));
        }

        // Both reactions exit to Idle even at speed; a racer still moving above 0.1 reaches Run
        // from there.
        stumble.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.IfNot, CharacterParameters.IsStumbling, 0));
        knockback.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.IfNot, CharacterParameters.IsKnockback, 0));
        layer.DefaultState = idle;
        return controller;
    }
}
