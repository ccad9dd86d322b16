using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Items;

/// <summary>The base-skeleton bone each accessory slot hangs on.</summary>
public sealed class BoneNameContainer
{
    public const string faceBoneName = "bone_cfe";
    public const string headBoneName = "bone_chd";
    public const string tailBoneName = "bone_ctl";
    public const string backBoneName = "bone_cbk";

    private Dictionary<EquipmentSlotId, string>? containerDict;

    /// <summary>Slot to bone name, built on the first <see cref="LoadContainer"/> and kept.</summary>
    public IReadOnlyDictionary<EquipmentSlotId, string> ContainerDict =>
        containerDict ?? throw new InvalidOperationException("The accessory bone names have not been loaded.");

    public void LoadContainer() => containerDict ??= new Dictionary<EquipmentSlotId, string>
    {
        [EquipmentSlotId.EquipmentSlotIdHead] = headBoneName,
        [EquipmentSlotId.EquipmentSlotIdFace] = faceBoneName,
        [EquipmentSlotId.EquipmentSlotIdTail] = tailBoneName,
        [EquipmentSlotId.EquipmentSlotIdBack] = backBoneName,
    };
}
