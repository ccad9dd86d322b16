using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Models;

/// <summary>
/// On the root object of an instantiated model: which model it came from, its clips, and its node transforms by name.
/// </summary>
public sealed class ModelInstance : Component
{
    private Transform?[] nodes = [];

    /// <summary>The model this object tree was built from; null on an object that was not built from one.</summary>
    public ModelAsset? Model { get; private set; }

    public IReadOnlyList<AnimationClip> Clips => Model?.Clips ?? [];

    /// <summary>The transform built for a node of the model, or null once it is gone.</summary>
    public Transform? NodeTransform(int node) => (uint)node < (uint)nodes.Length && nodes[node].IsAlive() ? nodes[node] : null;

    /// <summary>The bone (or any node) of that name under this root, searched depth first; null when there is none.</summary>
    public Transform? FindBone(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Transform.FindDeep(name) is { } found && found != Transform ? found : null;
    }

    /// <summary>The skinned renderers of the instance, inactive ones included.</summary>
    public SkinnedMeshRenderer[] SkinnedRenderers() => GameObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);

    internal void Attach(ModelAsset model, Transform[] transforms)
    {
        Model = model;
        nodes = transforms;
    }
}
