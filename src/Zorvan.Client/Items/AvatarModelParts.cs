using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Models;

namespace Zorvan.Client.Items;

/// <summary>
/// Makes a plain model instance into the avatar template it stands for: a body gets its avatar data (skinned body,
/// root bone, animator with the footstep relay), a part whose skeleton holds a chain the body lacks gets its
/// custom-bone data. Objects that already carry the data, or were not made from a model, are left as they are.
/// </summary>
public static class AvatarModelParts
{
    public const string BodyRendererName = "Body";
    public const string RootBoneName = "bone_root";

    public static void CompleteBody(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.GetComponent<BaseMeshAvatarData>() is not null || body.GetComponent<ModelInstance>() is not { } model)
        {
            return;
        }

        var renderers = model.SkinnedRenderers();
        var renderer = Array.Find(renderers, r => r.Name == BodyRendererName) ?? (renderers.Length > 0 ? renderers[0] : null);
        if (renderer is null)
        {
            return;
        }

        var data = body.AddComponent<BaseMeshAvatarData>();
        data.BaseSkinnedMeshRenderer = renderer;
        data.RootBone = model.FindBone(RootBoneName) ?? renderer.RootBone;
        var animator = body.GetComponent<AnimatorComponent>() ?? body.AddComponent<AnimatorComponent>();
        animator.Controller ??= AvatarAnimatorController.Create(model.Clips);
        if (body.GetComponent<AvatarAnimationEventController>() is null)
        {
            body.AddComponent<AvatarAnimationEventController>();
        }

        data.Animator = animator;
    }

    /// <summary>The first node of the part, depth-first, that hangs under a bone of the body but is none itself: its chain.</summary>
    public static void CompletePart(GameObject part, IReadOnlyList<Transform> baseBones)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(baseBones);
        if (part.GetComponent<CustomBoneController>() is not null || part.GetComponent<ModelInstance>() is null)
        {
            return;
        }

        var names = new HashSet<string>(baseBones.Select(b => b.Name), StringComparer.Ordinal);
        var chain = FindChain(part.Transform, names);
        if (chain is null)
        {
            return;
        }

        var custom = part.AddComponent<CustomBoneController>();
        custom.ExtraBone = chain;
        custom.AttachmentBone = chain.Parent!.Name;
    }

    private static Transform? FindChain(Transform node, HashSet<string> bodyBones)
    {
        foreach (var child in node.Children)
        {
            if (!bodyBones.Contains(child.Name) && bodyBones.Contains(node.Name))
            {
                return child;
            }

            if (FindChain(child, bodyBones) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
