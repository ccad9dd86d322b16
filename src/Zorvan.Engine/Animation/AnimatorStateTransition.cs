namespace Zorvan.Engine.Animation;

/// <summary>A move to another state when every condition holds (and, with an exit time, once the clip has reached it).</summary>
public sealed class AnimatorStateTransition(AnimatorState destination, IReadOnlyList<AnimatorCondition> conditions)
{
    public AnimatorState Destination { get; } = destination;
    public IReadOnlyList<AnimatorCondition> Conditions { get; } = conditions;
    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration { get; set; } = 0.1f;
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time (1 = one clip length) the source state must reach first.</summary>
    public float ExitTime { get; set; } = 1;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }
}
