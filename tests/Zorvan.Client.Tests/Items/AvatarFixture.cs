/*
 * Builds the templates and the avatar that the assembly tests dress, without reading model files.
 * The constructor registers bodies, costumes, accessories and chained parts in the host's
 * catalogue and then puts an AvatarController with its containers under Root. Registrations go
 * through Add, which drops the addresses a test wants to be missing. A test may add more templates
 * before it dresses, and then calls Dress, which steps frames until the load ends. The host
 * belongs to the fixture and is disposed with it.
 */
using System.Numerics;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Tests.Items;

/// <summary>
/// A small avatar world in the catalogue: a body with a named skeleton, the costume, accessory, chained and
/// fallback parts, and an avatar node with its containers. Every template is built from engine objects.
/// </summary>
internal sealed class AvatarFixture : IDisposable
{
    /// <summary>The body renderer's bone names; deliberately not the skeleton's depth-first order.</summary>
    public static readonly string[] BodyBoneNames =
        ["bone_hip", "bone_root", "bone_spine", "bone_ctl", "bone_neck", "bone_chd", "bone_cfe", "bone_cbk", "bone_leg_l"];

    /// <summary>The skeleton as (name, parent), in child order.</summary>
    public static readonly (string Name, string? Parent)[] Skeleton =
    [
        ("bone_root", null), ("bone_hip", "bone_root"), ("bone_spine", "bone_hip"), ("bone_neck", "bone_spine"),
        ("bone_chd", "bone_neck"), ("bone_cfe", "bone_chd"), ("socket_eye", "bone_chd"), ("bone_cbk", "bone_spine"),
        ("bone_ctl", "bone_hip"), ("bone_leg_l", "bone_hip"), ("socket_foot", "bone_leg_l"),
    ];

    /// <summary>The bone order the avatar gives parts: unnamed sockets first (depth-first), then by the body's names.</summary>
    public static readonly string[] SortedBones =
        ["socket_eye", "socket_foot", "bone_hip", "bone_root", "bone_spine", "bone_ctl", "bone_neck", "bone_chd", "bone_cfe", "bone_cbk", "bone_leg_l"];

    /// <summary>
    /// Each bone becomes the child of the one before it, and the first hangs under the attachment
    /// bone.
    /// </summary>
    public static readonly string[] HairChain = ["bone_hair_01", "bone_hair_02", "bone_hair_03"];

    private readonly HashSet<string> without;

    /// <param name="without">Addresses the content lacks this time.</param>
    public AvatarFixture(params string[] without)
    {
        // Has to be set before the first registration, because Add looks addresses up here.
        this.without = [.. without];
        Test = new TestHost(ui: false);
        // Two complete characters, each with a default part for the five costume slots, so that
        // changing between them needs no fallback.
        foreach (var id in new[] { "cha0001", "cha0002" })
        {
            AddBody(Body(id));
            foreach (var slot in new[] { "Hair", "Upper", "Lower", "Shoes", "Glove" })
            {
                AddPart(Costume($"Base.{slot}.{id}"), SortedBones);
            }
        }

        // There is one fallback body for any missing character, but a fallback for each costume
        // slot.
        AddBody(Body("Fallback/cha0001"));
        foreach (var slot in new[] { "Hair", "Upper", "Lower", "Shoes", "Glove" })
        {
            AddPart(Costume($"Fallback/Base.{slot}"), SortedBones);
        }

        // These parts list their joints in the avatar's own bone order, so they bind without the
        // warning about binding by name.
        foreach (var id in new[] { "ahr0001", "cup0001", "cse0006", "cse0099", "clw0001", "crh0001" })
        {
            AddPart(Costume(id), SortedBones);
        }

        // Accessories share a single fallback, unlike the costumes with one for each slot.
        AddAccessory(Accessory("Fallback/Base.Unknown"));
        foreach (var id in new[] { "chd0001", "cfe0001", "cbk0001", "ctl0001" })
        {
            AddAccessory(Accessory(id));
        }

        AddChainedPart(Costume("ahr0002"), "bone_chd", HairChain);
        AddChainedPart(Accessory("ctl0002"), "bone_ctl", ["bone_tail_01", "bone_tail_02"]);

        Root = new GameObject("Avatar");
        Base = Node("Base", Root.Transform);
        Avatar = Root.AddComponent<AvatarController>();
        Avatar.BaseContainer = Base;
        Avatar.MeshContainer = new MeshContainer
        {
            HairContainer = Node("Hair", Root.Transform),
            UpperContainer = Node("Upper", Root.Transform),
            LowerContainer = Node("Lower", Root.Transform),
            ShoesContainer = Node("Shoes", Root.Transform),
            GloveContainer = Node("Glove", Root.Transform),
        };
        // A mask, not a layer number: bit 6 stands for layer 6, which the tests expect on the
        // parts.
        Avatar.LayerMask = 1 << 6;
        Avatar.ShoesData = new ShoesData();
    }

    public TestHost Test { get; }

    public GameObject Root { get; }

    public Transform Base { get; }

    public AvatarController Avatar { get; }

    public static string Body(string id) => $"Assets/Zorvan/Addressable/Avatar/Model/Avatar/{id}.prefab";

    public static string Costume(string id) => $"Assets/Zorvan/Addressable/Avatar/Model/Costume/{id}.prefab";

    public static string Accessory(string id) => $"Assets/Zorvan/Addressable/Avatar/Model/Accessory/{id}.prefab";

    /// <summary>A body: data component on the root, the skinned "Body" and the skeleton under it, an animator with hair and tail layers.</summary>
    public void AddBody(string address, bool withData = true, bool withRenderer = true, Func<string, bool>? keepBone = null, Action? whileBuilding = null) =>
        Add(address, () =>
        {
            // Runs inside the load whenever the template is built, which lets a test act in the
            // middle of a dressing.
            whileBuilding?.Invoke();
            var root = new GameObject(address);
            var bones = new Dictionary<string, Transform>();
            // Parents come before their children in the list, so the parent is already in the
            // dictionary. Leaving out a bone but keeping its child throws on the lookup.
            foreach (var (name, parent) in Skeleton)
            {
                // Without a filter the call gives null, which is not equal to false, so the whole
                // skeleton is built.
                if (keepBone?.Invoke(name) == false)
                {
                    continue;
                }

                bones[name] = Node(name, parent is null ? root.Transform : bones[parent]);
            }

            var animator = root.AddComponent<AnimatorComponent>();
            var controller = new AnimatorController();
            controller.AddParameter(AvatarIdleMood.IsIdleMood, AnimatorParameterType.Bool);
            // The order fixes the layer indexes that the tests use: Base 0, Hair 1 and Tail 2.
            foreach (var layer in new[] { "Base", "Hair", "Tail" })
            {
                controller.AddLayer(layer, 0).AddState("Idle", null);
            }

            animator.Controller = controller;
            if (!withData)
            {
                return root;
            }

            var data = root.AddComponent<BaseMeshAvatarData>();
            data.RootBone = bones["bone_root"];
            data.Animator = animator;
            if (withRenderer)
            {
                var body = Node("Body", root.Transform).AddComponent<SkinnedMeshRenderer>();
                body.BoneNames = BodyBoneNames;
                // A bone that was left out becomes null instead of being dropped, so the positions
                // still match BodyBoneNames.
                body.Bones = BodyBoneNames.Select(n => bones.GetValueOrDefault(n)).ToArray();
                data.BaseSkinnedMeshRenderer = body;
            }

            return root;
        });

    /// <summary>A costume part: a root with a skinned "Mesh" whose joints are <paramref name="joints"/>.</summary>
    public void AddPart(string address, string[] joints) =>
        Add(address, () =>
        {
            var root = new GameObject(address);
            var mesh = Node("Mesh", root.Transform).AddComponent<SkinnedMeshRenderer>();
            // Only the joint names are given. The bones stay unset, so a part that shows bones
            // after a dressing got them from the avatar.
            mesh.BoneNames = joints;
            return root;
        });

    public void AddAccessory(string address) =>
        Add(address, () =>
        {
            var root = new GameObject(address, typeof(MeshFilter), typeof(MeshRenderer));
            // The offset makes it visible whether attaching the part keeps its local position.
            root.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            return root;
        });

    /// <summary>A part bringing its own chain under <paramref name="attachment"/>, made in the spliced bone order.</summary>
    public void AddChainedPart(string address, string attachment, string[] chain) =>
        Add(address, () =>
        {
            var root = new GameObject(address);
            // The part carries a node named like the attachment bone, and the loop moves down from
            // it, giving for the hair bone_chd, bone_hair_01, bone_hair_02, bone_hair_03.
            var parent = Node(attachment, root.Transform);
            var first = parent;
            foreach (var name in chain)
            {
                parent = Node(name, parent);
            }

            var custom = root.AddComponent<CustomBoneController>();
            // The extra bone is the first of the chain, not the attachment node above it. An empty
            // chain would have no child here and throw.
            custom.ExtraBone = first.Children[0];
            custom.AttachmentBone = attachment;
            var spliced = SortedBones.ToList();
            // For bone_chd at index 7 the chain starts at 8. An attachment missing from the list
            // gives -1, so the chain goes to the front at 0 and the template can still be built
            // for the test with an unknown bone.
            spliced.InsertRange(spliced.IndexOf(attachment) + 1, chain);
            // Two renderers, so that a test can tell whether the avatar binds both and not just
            // the first.
            foreach (var part in new[] { "Mesh", "Strands" })
            {
                Node(part, root.Transform).AddComponent<SkinnedMeshRenderer>().BoneNames = [.. spliced];
            }

            return root;
        });

    private void Add(string address, Zorvan.Engine.Content.TemplateFactory factory)
    {
        // A withheld address is skipped silently, also when a test adds it later, so a template to
        // be added afterwards must not be named in the constructor.
        if (!without.Contains(address))
        {
            Test.Catalog.AddTemplate(address, factory);
        }
    }

    public static Transform Node(string name, Transform parent)
    {
        var node = new GameObject(name);
        // The node takes its place relative to the parent, and the small offset then sets it apart
        // from the parent's origin.
        node.Transform.SetParent(parent, worldPositionStays: false);
        node.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        return node.Transform;
    }

    /// <summary>Runs the dressing on the main thread and steps frames until it has finished.</summary>
    public void Dress(string characterId, IReadOnlyDictionary<Zorvan.Shared.Nakama.EquipmentSlotId, string?>? table) =>
        Await(() => Avatar.LoadAvatar(characterId, table));

    /// <summary>
    /// Starts the work in the host's context, because the load advances only as frames are stepped.
    /// GetResult then rethrows the original exception, not an AggregateException, so a failed
    /// dressing fails the test at this call.
    /// </summary>
    public void Await(Func<Task> work)
    {
        var task = Test.Host.RunInContext(work);
        Test.RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Throws on an unknown name, so a misspelt bone fails here with its name and not later as a
    /// null. The avatar must have been dressed first.
    /// </summary>
    public Transform Bone(string name) => Avatar.GetBone(name) ?? throw new InvalidOperationException("No bone " + name);

    public void Dispose() => Test.Dispose();
}
