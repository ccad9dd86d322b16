using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// One player's 3D avatar: a base body per character id dressed with one part per shown slot. Costume parts are
/// re-skinned onto the body's skeleton, accessories hang on named bones, parts with bones of their own splice their
/// chain into the skeleton. Loads run one at a time and the latest request wins.
/// </summary>
public class AvatarController : Behaviour
{
    public const string unknownFallbackId = "Base.Unknown";

    private readonly Dictionary<EquipmentSlotId, string> fallbackAvatarData = new()
    {
        [EquipmentSlotId.EquipmentSlotIdUndefined] = "cha0001",
        [EquipmentSlotId.EquipmentSlotIdHair] = "Base.Hair",
        [EquipmentSlotId.EquipmentSlotIdUpper] = "Base.Upper",
        [EquipmentSlotId.EquipmentSlotIdLower] = "Base.Lower",
        [EquipmentSlotId.EquipmentSlotIdShoes] = "Base.Shoes",
        [EquipmentSlotId.EquipmentSlotIdRightHand] = "Base.Glove",
    };

    private readonly Dictionary<EquipmentSlotId, string?> defaultEquipmentSlotDict = [];
    private readonly Dictionary<EquipmentSlotId, GameObject> meshDict = [];
    private readonly List<EquipmentSlotId> enableAnimatorLayerList = [];
    private readonly Dictionary<EquipmentSlotId, Transform> splicedChains = [];
    private readonly SemaphoreSlim oneLoadAtATime = new(1, 1);
    private List<Transform>? boneList;
    private string characterId = string.Empty;
    private string baseAddress = string.Empty;
    private IReadOnlyDictionary<EquipmentSlotId, string?>? equipmentDict;
    private int latestRequest;

    public SkinnedMeshRenderer? BaseSkinnedMeshRenderer { get; private set; }

    public Transform? RootBone { get; private set; }

    /// <summary>The node the body hangs under; its local height is the shoes' lift.</summary>
    public Transform? BaseContainer { get; set; }

    public MeshContainer MeshContainer { get; set; } = new();

    public BoneNameContainer BoneNameContainer { get; } = new();

    /// <summary>The render layers the avatar's objects take the highest of.</summary>
    public int LayerMask { get; set; }

    public AvatarIdleMood? AvatarIdleMood { get; set; }

    /// <summary>The shoe heights; the registry's table when not handed in.</summary>
    public ShoesData? ShoesData { get; set; }

    public string UserId { get; private set; } = string.Empty;

    public AnimatorComponent? Animator { get; private set; }

    public string CharacterId => characterId;

    public IReadOnlyList<Transform>? BoneList => boneList;

    public IReadOnlyDictionary<EquipmentSlotId, string?>? EquipmentDict => equipmentDict;

    public IReadOnlyDictionary<EquipmentSlotId, string?> DefaultEquipmentSlotDict => defaultEquipmentSlotDict;

    public IReadOnlyDictionary<EquipmentSlotId, GameObject> MeshDict => meshDict;

    public IReadOnlyList<EquipmentSlotId> EnableAnimatorLayerList => enableAnimatorLayerList;

    /// <summary>How many dressings actually ran (skipped and superseded requests do not count).</summary>
    public int DressCount { get; private set; }

    [Service(Required = false)]
    public AvatarManager? AvatarManager { get; set; }

    public async Task Initialize(string characterId, IReadOnlyDictionary<EquipmentSlotId, string?>? equipmentDict, string userId)
    {
        UserId = userId;
        await LoadAvatar(characterId, equipmentDict);
    }

    /// <summary>
    /// Builds or re-dresses the avatar. A request made while another runs waits for it; when several wait, only the
    /// latest is carried out and the others complete without dressing.
    /// </summary>
    public async Task LoadAvatar(string characterId, IReadOnlyDictionary<EquipmentSlotId, string?>? equipmentDict)
    {
        ArgumentNullException.ThrowIfNull(characterId);
        var request = ++latestRequest;
        await oneLoadAtATime.WaitAsync();
        try
        {
            if (request != latestRequest || !this.IsAlive())
            {
                return;
            }

            await DressAsync(characterId, equipmentDict);
        }
        finally
        {
            oneLoadAtATime.Release();
        }
    }

    /// <summary>True when the character differs or the table is another object than the one applied last.</summary>
    public bool ValidateAvatarData(string newCharacterId, IReadOnlyDictionary<EquipmentSlotId, string?>? newEquipment, out bool isBaseChange)
    {
        isBaseChange = !string.Equals(newCharacterId, characterId, StringComparison.Ordinal);
        return isBaseChange || !ReferenceEquals(newEquipment, equipmentDict);
    }

    /// <summary>Releases every part this avatar put on; the body stays.</summary>
    public void Clear()
    {
        foreach (var part in meshDict.Values)
        {
            if (part.IsAlive())
            {
                AddressableManager.ReleaseObject(part);
            }
        }

        foreach (var slot in splicedChains.Keys.ToArray())
        {
            ReleaseChain(slot);
        }
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        enableAnimatorLayerList.Clear();
    }

    public void Show()
    {
        GameObject.SetActive(true);
        // Parts may have added or swapped bones: the animator looks its transforms up again.
        Animator?.Rebind();
        foreach (var slot in enableAnimatorLayerList)
        {
            SetAnimatorLayer(slot, 1);
        }

        AvatarIdleMood?.Initialize(Animator);
    }

    public Transform? GetBone(string boneName) =>
        boneList?.Find(b => b.IsAlive() && string.Equals(b.Name, boneName, StringComparison.Ordinal));

    public void SetAnimatorLayer(EquipmentSlotId slotId, int weight)
    {
        switch (slotId)
        {
            case EquipmentSlotId.EquipmentSlotIdHair:
                SetAnimatorLayer("Hair", weight);
                break;
            case EquipmentSlotId.EquipmentSlotIdTail:
                SetAnimatorLayer("Tail", weight);
                break;
            default:
                PlatformLog.Warning($"Unknown EquipmentSlotId: {slotId}");
                break;
        }
    }

    public void SetAnimatorLayer(string layer, int weight)
    {
        if (Animator?.Controller is not { } controller || Animator.Animator is not { } running)
        {
            return;
        }

        for (var i = 0; i < controller.Layers.Count; i++)
        {
            if (string.Equals(controller.Layers[i].Name, layer, StringComparison.Ordinal))
            {
                running.SetLayerWeight(i, weight);
                return;
            }
        }

        PlatformLog.Warning($"The avatar's animator has no layer '{layer}'.");
    }

    public void HandleShoesOffset(string modelId)
    {
        var container = RequiredBaseContainer();
        var position = container.LocalPosition;
        var shoes = ShoesData ?? AvatarManager?.ShoesData ?? AvatarManager.SharedShoesData;
        container.LocalPosition = new Vector3(position.X, shoes.GetOffSet(modelId), position.Z);
    }

    protected override void OnDestroy() => oneLoadAtATime.Dispose();

    private async Task DressAsync(string newCharacterId, IReadOnlyDictionary<EquipmentSlotId, string?>? newEquipment)
    {
        if (!ValidateAvatarData(newCharacterId, newEquipment, out var isBaseChange))
        {
            return;
        }

        DressCount++;
        MeshContainer.LoadContainer();
        BoneNameContainer.LoadContainer();
        Hide();
        try
        {
            if (isBaseChange || boneList is null)
            {
                characterId = newCharacterId;
                await LoadBaseAvatarAsync();
                if (boneList is null)
                {
                    // The body is unusable: say so to the caller rather than leave an empty avatar as a success.
                    throw new AvatarLoadException(baseAddress, "boneList is null, Did base avatar loaded correctly ?");
                }
            }

            equipmentDict = newEquipment is { Count: > 0 } ? newEquipment : defaultEquipmentSlotDict;
            await LoadSlotDataAsync();
        }
        catch
        {
            // A failed dressing stays hidden; asking again with the same values tries again.
            equipmentDict = null;
            if (boneList is null)
            {
                characterId = string.Empty;
            }

            throw;
        }

        Show();
    }

    private async Task LoadBaseAvatarAsync()
    {
        var container = RequiredBaseContainer();
        foreach (var child in container.Children.ToArray())
        {
            AddressableManager.ReleaseObject(child.GameObject);
        }

        // The chains went with the previous body's skeleton.
        splicedChains.Clear();
        var (body, address) = await LoadMeshAddressableAsync(characterId, EquipmentSlotId.EquipmentSlotIdUndefined);
        baseAddress = address;
        AvatarModelParts.CompleteBody(body);
        body.Transform.SetParent(container, worldPositionStays: false);
        var data = body.GetComponent<BaseMeshAvatarData>();
        if (data is null)
        {
            boneList = null;
            throw new AvatarLoadException(address, "The base body carries no BaseMeshAvatarData");
        }

        BaseSkinnedMeshRenderer = data.BaseSkinnedMeshRenderer;
        RootBone = data.RootBone;
        Animator = data.Animator;
        if (BaseSkinnedMeshRenderer is not null)
        {
            PutOnLayer(body);
        }

        defaultEquipmentSlotDict.Clear();
        defaultEquipmentSlotDict[EquipmentSlotId.EquipmentSlotIdHair] = "Base.Hair." + characterId;
        defaultEquipmentSlotDict[EquipmentSlotId.EquipmentSlotIdUpper] = "Base.Upper." + characterId;
        defaultEquipmentSlotDict[EquipmentSlotId.EquipmentSlotIdLower] = "Base.Lower." + characterId;
        defaultEquipmentSlotDict[EquipmentSlotId.EquipmentSlotIdShoes] = "Base.Shoes." + characterId;
        defaultEquipmentSlotDict[EquipmentSlotId.EquipmentSlotIdRightHand] = "Base.Glove." + characterId;
        GetBoneList();
    }

    private void GetBoneList()
    {
        if (BaseSkinnedMeshRenderer is null || RootBone is null)
        {
            PlatformLog.Error("baseSkinnedMeshRenderer or rootBone is null");
            // The previous body's bones are gone with it; they must not dress the new one.
            boneList = null;
            return;
        }

        boneList = MeshBoneFinder.FindRootBone(BaseSkinnedMeshRenderer, RootBone);
    }

    private async Task LoadSlotDataAsync()
    {
        foreach (var (slot, modelId) in equipmentDict!)
        {
            if (AvatarSlots.IsCostume(slot))
            {
                var container = MeshContainer.ContainerDict[slot] ?? throw new InvalidOperationException($"The avatar has no container for {slot}.");
                await LoadCustomizeModelAsync(container, slot, modelId);
            }
            else if (AvatarSlots.IsAccessory(slot))
            {
                var boneName = BoneNameContainer.ContainerDict[slot];
                var bone = GetBone(boneName) ?? throw new AvatarLoadException(baseAddress, $"The base body has no bone '{boneName}' for {slot}");
                await LoadAccessoryModelAsync(bone, slot, modelId);
            }
        }
    }

    private async Task LoadCustomizeModelAsync(Transform container, EquipmentSlotId slotId, string? newModelId)
    {
        ReleaseChain(slotId);
        foreach (var child in container.Children.ToArray())
        {
            AddressableManager.ReleaseObject(child.GameObject);
        }

        if (string.IsNullOrWhiteSpace(newModelId))
        {
            meshDict.Remove(slotId);
            newModelId = defaultEquipmentSlotDict[slotId]!;
        }

        var (part, address) = await LoadMeshAddressableAsync(newModelId, slotId);
        meshDict[slotId] = part;
        AvatarModelParts.CompletePart(part, boneList!);
        if (ProcessCustomBone(part, slotId, container, address))
        {
            return;
        }

        var renderer = part.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)
            ?? throw new AvatarLoadException(address, "The costume part has no skinned mesh");
        Bind(renderer, boneList!, address);
        part.Transform.SetParent(container, worldPositionStays: false);
        PutOnLayer(renderer.GameObject);
        if (slotId == EquipmentSlotId.EquipmentSlotIdShoes)
        {
            HandleShoesOffset(newModelId);
        }
    }

    private async Task LoadAccessoryModelAsync(Transform bone, EquipmentSlotId slotId, string? newModelId)
    {
        ReleaseChain(slotId);
        // Only the part hung here before goes: the bone's other children are bones of the skeleton.
        if (meshDict.Remove(slotId, out var previous) && previous.IsAlive())
        {
            AddressableManager.ReleaseObject(previous);
        }

        if (string.IsNullOrWhiteSpace(newModelId))
        {
            return;
        }

        bone.LocalRotation = Quaternion.Identity;
        var (part, address) = await LoadMeshAddressableAsync(newModelId, slotId);
        meshDict[slotId] = part;
        AvatarModelParts.CompletePart(part, boneList!);
        if (ProcessCustomBone(part, slotId, bone, address))
        {
            return;
        }

        part.Transform.SetParent(bone, worldPositionStays: false);
        PutOnLayer(part);
    }

    /// <summary>
    /// A part with bones of its own: its chain goes under its attachment bone, and every renderer of the part is
    /// bound to the skeleton with the chain spliced in right after that bone.
    /// </summary>
    private bool ProcessCustomBone(GameObject part, EquipmentSlotId slotId, Transform container, string address)
    {
        if (part.GetComponent<CustomBoneController>() is not { } custom)
        {
            return false;
        }

        var extra = custom.ExtraBone ?? throw new AvatarLoadException(address, "The part's CustomBoneController has no extra bone");
        var attachment = GetBone(custom.AttachmentBone)
            ?? throw new AvatarLoadException(address, $"The part's chain hangs on '{custom.AttachmentBone}', which is no bone of the avatar");
        var bones = custom.SetUpExtraBone(boneList!);
        extra.SetParent(attachment, worldPositionStays: false);
        splicedChains[slotId] = extra;
        foreach (var renderer in part.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            Bind(renderer, bones, address);
        }

        // The part's root goes under the container with its renderers, so clearing the slot takes them away.
        part.Transform.SetParent(container, worldPositionStays: false);
        enableAnimatorLayerList.Add(slotId);
        return true;
    }

    /// <summary>
    /// Binds a part's renderer to the avatar's bones. A part made in the avatar's bone order takes the array as it
    /// is; any other is bound by its joints' names, with a warning; a joint the avatar lacks is an error.
    /// </summary>
    private void Bind(SkinnedMeshRenderer renderer, IReadOnlyList<Transform> bones, string address)
    {
        var names = renderer.BoneNames;
        var inOrder = names.Length <= bones.Count;
        for (var i = 0; inOrder && i < names.Length; i++)
        {
            inOrder = string.Equals(names[i], bones[i].Name, StringComparison.Ordinal);
        }

        if (inOrder)
        {
            renderer.Bones = [.. bones];
        }
        else
        {
            var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
            foreach (var bone in bones)
            {
                byName.TryAdd(bone.Name, bone);
            }

            var unknown = names.Where(n => !byName.ContainsKey(n)).ToArray();
            if (unknown.Length > 0)
            {
                throw new AvatarLoadException(address, "The part's joints " + string.Join(", ", unknown) + " are no bones of the avatar");
            }

            renderer.Bones = names.Select(n => (Transform?)byName[n]).ToArray();
            PlatformLog.Warning($"The part '{address}' is not in the avatar's bone order; its joints were bound by name.");
        }

        renderer.RootBone = RootBone;
    }

    /// <summary>
    /// Instantiates a model of a slot, or the slot's fallback when the catalogue lacks it; an id that is not a plain
    /// content id never forms an address and takes the fallback too. No fallback either is an error.
    /// </summary>
    private async Task<(GameObject Model, string Address)> LoadMeshAddressableAsync(string modelId, EquipmentSlotId slotId)
    {
        var meshType = AvatarSlots.GetMeshType(slotId);
        if (AddressableConstant.IsPlainId(modelId))
        {
            var address = AddressableConstant.Format(AddressableConstant.AvatarPath, meshType, modelId);
            if (await AddressableManager.InstantiateObjectAsync(address, null) is { } model)
            {
                return (Named(model, address), address);
            }
        }
        else
        {
            PlatformLog.Warning($"Model id '{modelId}' of {slotId} is not a plain content id; its fallback is shown.");
        }

        if (!fallbackAvatarData.TryGetValue(slotId, out var fallbackId) || string.IsNullOrEmpty(fallbackId))
        {
            PlatformLog.Error($"Fail to load mesh: {modelId}, and fallback id is empty on slot: {slotId}");
            fallbackId = unknownFallbackId;
        }

        var fallbackAddress = AddressableConstant.Format(AddressableConstant.AvatarFallbackPath, meshType, fallbackId);
        return await AddressableManager.InstantiateObjectAsync(fallbackAddress, null) is { } fallback
            ? (Named(fallback, fallbackAddress), fallbackAddress)
            : throw new AvatarLoadException(fallbackAddress, $"Neither '{modelId}' nor its fallback is in the content");
    }

    /// <summary>
    /// Takes a slot's spliced chain out of the skeleton with the part that brought it, so bones do not pile up
    /// under their attachment with every re-dress.
    /// </summary>
    private void ReleaseChain(EquipmentSlotId slotId)
    {
        if (splicedChains.Remove(slotId, out var chain) && chain.IsAlive())
        {
            Destroy(chain.GameObject);
        }
    }

    /// <summary>A part's object is named by its address, so a look at the avatar's tree tells what it wears.</summary>
    private static GameObject Named(GameObject model, string address)
    {
        model.Name = address;
        return model;
    }

    /// <summary>The object and everything under it: a model's meshes sit on its child nodes.</summary>
    private void PutOnLayer(GameObject target)
    {
        var layer = LayerExtension.LayerMaskToLayer(LayerMask);
        if (layer >= 0)
        {
            SetLayer(target.Transform, layer);
        }
    }

    private static void SetLayer(Transform node, int layer)
    {
        node.GameObject.Layer = layer;
        foreach (var child in node.Children)
        {
            SetLayer(child, layer);
        }
    }

    private Transform RequiredBaseContainer() =>
        BaseContainer ?? throw new InvalidOperationException("The avatar has no base container.");
}
