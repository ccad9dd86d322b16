/*
 * Collects the parameters and layers that describe an animation state machine; AnimatorComponent
 * passes the finished description to a new Animator. No playback state is kept here.
 */
namespace Zorvan.Engine.Animation;

/// <summary>The shared description an <see cref="Animator"/> runs: parameters with defaults and layers of states.</summary>
public sealed class AnimatorController
{
    private readonly List<(string Name, AnimatorParameterType Type, float Default)> parameters = [];
    private readonly List<AnimatorControllerLayer> layers = [];

    public IReadOnlyList<(string Name, AnimatorParameterType Type, float Default)> Parameters => parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (parameters.Any(p => p.Name == name))
            throw new ArgumentException($"Parameter '{name}' is already defined.", nameof(name));
        parameters.Add((name, type, defaultValue));
        return this;
    }

    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1)
    {
        // The first layer gets weight 1 whatever is passed: a defaultWeight of 0.3 gives 1 on an
        // empty controller and 0.3 once a layer exists.
        var layer = new AnimatorControllerLayer(name, layers.Count == 0 ? 1 : defaultWeight);
        layers.Add(layer);
        return layer;
    }
}
