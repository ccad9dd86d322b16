using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Items;

/// <summary>What a base body template exposes to the avatar: its skinned renderer, its root bone and its animator.</summary>
public class BaseMeshAvatarData : Behaviour
{
    public SkinnedMeshRenderer? BaseSkinnedMeshRenderer { get; set; }

    public Transform? RootBone { get; set; }

    public AnimatorComponent? Animator { get; set; }
}
