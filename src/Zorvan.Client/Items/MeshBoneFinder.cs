using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Items;

/// <summary>Collects a base body's skeleton in the order its renderer's bones are named.</summary>
public static class MeshBoneFinder
{
    /// <summary>
    /// Every node from <paramref name="parentRootBone"/> down, depth-first, stably sorted by where its name first
    /// stands among <paramref name="refRenderer"/>'s bone names; a node whose name is not there comes first.
    /// </summary>
    public static List<Transform> FindRootBone(SkinnedMeshRenderer refRenderer, Transform parentRootBone)
    {
        ArgumentNullException.ThrowIfNull(refRenderer);
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = refRenderer.BoneNames.Length > 0 ? refRenderer.BoneNames : refRenderer.Bones.Select(b => b?.Name ?? string.Empty).ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            order.TryAdd(names[i], i);
        }

        // OrderBy is a stable sort: nodes with equal keys keep their depth-first order.
        return BuildBonesArray(parentRootBone).OrderBy(b => order.TryGetValue(b.Name, out var index) ? index : -1).ToList();
    }

    /// <summary>The node and all its descendants in depth-first pre-order, children in child order.</summary>
    public static Transform[] BuildBonesArray(Transform rootBone)
    {
        ArgumentNullException.ThrowIfNull(rootBone);
        var bones = new List<Transform>();
        ExtractBonesRecursively(rootBone, bones);
        return [.. bones];
    }

    public static void ExtractBonesRecursively(Transform bone, List<Transform> boneList)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentNullException.ThrowIfNull(boneList);
        boneList.Add(bone);
        foreach (var child in bone.Children)
        {
            ExtractBonesRecursively(child, boneList);
        }
    }
}
