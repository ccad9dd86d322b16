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
    /// local pose, and is bound to this model's bones by name. With <paramref name="spliceExtraBones"/>, bones the
    /// part brings that this skeleton lacks (a long hair's or a tail's chain) move into this skeleton under the bone
    /// of their parent's name, keeping their local pose, so the chain follows the body. Returns the bone names that
    /// stayed unbound (their vertices keep the bind pose). The rest of the part's skeleton is left for the caller to
    /// release.
    /// </summary>
    public IReadOnlyList<string> AdoptSkinnedParts(GameObject part, Transform? container = null, bool spliceExtraBones = true)
    {
        ArgumentNullException.ThrowIfNull(part);
        var missing = new List<string>();
        foreach (var renderer in part.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (spliceExtraBones) SpliceExtraBones(renderer);
            foreach (var name in renderer.RebindByName(Transform))
                if (!missing.Contains(name)) missing.Add(name);
            renderer.Transform.SetParent(container ?? Transform, worldPositionStays: false);
        }
        return missing;
    }

    private void SpliceExtraBones(SkinnedMeshRenderer renderer)
    {
        foreach (var bone in renderer.Bones)
        {
            if (!bone.IsAlive() || FindBone(bone.Name) is not null) continue;
            // The top of a chain: its parent is a bone this skeleton has.
            if (bone.Parent is not { } parent || FindBone(parent.Name) is not { } anchor) continue;
            bone.SetParent(anchor, worldPositionStays: false);
        }
    }

    internal void Attach(ModelAsset model, Transform[] transforms)
    {
        Model = model;
        nodes = transforms;
    }
}
