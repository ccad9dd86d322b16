using Zorvan.Engine;
using Zorvan.Engine.Animation;

namespace Zorvan.Client.Race;

/// <summary>A track obstacle's graphic: the model that carries its animation controller, when it has one.</summary>
public class StructureGraphic : EntityGraphic
{
    public GameObject? Model { get; set; }

    public StructureEffect? StructureEffect => Entity?.Effect as StructureEffect;

    public const string ModelName = "Model";

    public override void SetAnimator()
    {
        Model ??= Transform.Find(ModelName)?.GameObject;
        Animator = (Model ?? GameObject).GetComponentInChildren<AnimatorComponent>(includeInactive: true)?.Animator;
    }
}
