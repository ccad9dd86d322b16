namespace Zorvan.Engine.Animation;

/// <summary>A layer of a controller: its states, the default one, and transitions that may fire from any state.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorStateTransition> anyStateTransitions = [];

    public AnimatorControllerLayer(string name, float defaultWeight = 1)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;
    public AnimatorState? DefaultState { get; set; }

    /// <summary>The transforms this layer moves (channels named after them included); null: all of them.</summary>
    public AnimationMask? Mask { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        var state = new AnimatorState(name, clip);
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, params AnimatorCondition[] conditions)
    {
        var transition = new AnimatorStateTransition(destination, conditions);
        anyStateTransitions.Add(transition);
        return transition;
    }
}
