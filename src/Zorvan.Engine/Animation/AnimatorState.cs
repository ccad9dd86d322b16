/*
 * Forms one node of a layer's state graph: AnimatorControllerLayer.AddState creates it, and its
 * transitions point to the states that may follow.
 */
namespace Zorvan.Engine.Animation;

/// <summary>A state of a layer: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitions = [];

    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        // Hashed with the function AnimatorStateInfo.IsName also uses, so a state is matched by
        // comparing integers.
        NameHash = Animator.StringToHash(name);
        Clip = clip;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; } = 1;
    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination, params AnimatorCondition[] conditions)
    {
        var transition = new AnimatorStateTransition(destination, conditions);
        transitions.Add(transition);
        // Handed back so the caller can set Duration, HasExitTime or ExitTime on it.
        return transition;
    }

    public override string ToString() => Name;
}
