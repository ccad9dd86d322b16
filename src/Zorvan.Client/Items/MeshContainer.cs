using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Items;

/// <summary>The nodes of an avatar under which each costume slot's part goes.</summary>
public sealed class MeshContainer
{
    private Dictionary<EquipmentSlotId, Transform?>? containerDict;

    public Transform? HairContainer { get; set; }

    public Transform? UpperContainer { get; set; }

    public Transform? LowerContainer { get; set; }

    public Transform? ShoesContainer { get; set; }

    public Transform? GloveContainer { get; set; }

    /// <summary>Slot to node, built on the first <see cref="LoadContainer"/> and kept.</summary>
    public IReadOnlyDictionary<EquipmentSlotId, Transform?> ContainerDict =>
        containerDict ?? throw new InvalidOperationException("The costume containers have not been loaded.");

    public void LoadContainer() => containerDict ??= new Dictionary<EquipmentSlotId, Transform?>
    {
        [EquipmentSlotId.EquipmentSlotIdHair] = HairContainer,
        [EquipmentSlotId.EquipmentSlotIdUpper] = UpperContainer,
        [EquipmentSlotId.EquipmentSlotIdLower] = LowerContainer,
        [EquipmentSlotId.EquipmentSlotIdShoes] = ShoesContainer,
        [EquipmentSlotId.EquipmentSlotIdRightHand] = GloveContainer,
    };
}
