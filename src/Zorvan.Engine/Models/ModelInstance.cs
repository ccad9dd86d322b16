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

    /// <summary>
    /// Dresses this model in another instance's skinned parts (a costume made on the same skeleton): each skinned
    /// renderer of <paramref name="part"/> moves under <paramref name="container"/> (default: this root), keeping its
    /// local pose, and is bound to this model's bones by name. Returns the bone names this skeleton lacks; those bones
    /// stay at the bind pose. The part's own skeleton is left behind for the caller to release.
    /// </summary>
    public IReadOnlyList<string> AdoptSkinnedParts(GameObject part, Transform? container = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        var missing = new List<string>();
        foreach (var renderer in part.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            foreach (var name in renderer.RebindByName(Transform))
                if (!missing.Contains(name)) missing.Add(name);
            renderer.Transform.SetParent(container ?? Transform, worldPositionStays: false);
        }
        return missing;
    }

    internal void Attach(ModelAsset model, Transform[] transforms)
    {
        Model = model;
        nodes = transforms;
    }
}
