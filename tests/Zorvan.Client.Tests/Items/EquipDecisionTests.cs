using Zorvan.Client.Tests.Content;
using Zorvan.Client.Tests.Core;
using Zorvan.Shared.Nakama;
using Decision = Zorvan.Client.CharacterScreen.CharacterScene.EquipDecision;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

public sealed class EquipDecisionTests
{
    /// <summary>cha0001 wears "red" as its hair; cha0002 wears "blue" as its hair and "cap" on its head; "spare" is worn by nobody.</summary>
    private static PlayerDataFixture Wardrobe()
    {
        var data = new PlayerDataFixture();
        data.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0001",
            Items = [PlayerDataFixture.Item("red", "ahr0001", 1), PlayerDataFixture.Item("blue", "ahr0001", 1), PlayerDataFixture.Item("spare", "ahr0001", 1), PlayerDataFixture.Item("cap", "ahd0001", 1)],
            Characters = new()
            {
                ["cha0001"] = PlayerDataFixture.Character("cha0001", new PlayerEquipmentsInfo { Hair = "red" }),
                ["cha0002"] = PlayerDataFixture.Character("cha0002", new PlayerEquipmentsInfo { Hair = "blue", Head = "cap" }),
            },
        });
        return data;
    }

    // (instance, the slot it is offered for, selected character, decision, holder)
    public static TheoryData<string, Slot, string, Decision, string> Cases => new()
    {
        { "red", Slot.EquipmentSlotIdHair, "cha0001", Decision.Unequip, "cha0001" },
        { "blue", Slot.EquipmentSlotIdHair, "cha0001", Decision.Switch, "cha0002" },
        { "red", Slot.EquipmentSlotIdHair, "cha0002", Decision.Switch, "cha0001" },
        { "spare", Slot.EquipmentSlotIdHair, "cha0001", Decision.Equip, "" },
        // Worn, but in another slot than the one it is offered for: worn by nobody there.
        { "cap", Slot.EquipmentSlotIdHair, "cha0002", Decision.Equip, "" },
        { "cap", Slot.EquipmentSlotIdHead, "cha0002", Decision.Unequip, "cha0002" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_action_follows_who_wears_that_instance_in_that_slot(string instance, Slot slot, string selected, Decision expected, string expectedHolder)
    {
        using var test = new TestHost(ui: false);
        var equip = Wardrobe().Equip;
        var record = new InventorySlotData { InstanceId = instance, ItemPrototypeId = "ahr0001", SubCategory = slot, MainCategory = ItemMainCategory.Costume };

        Assert.Equal(expected, CharacterScene.DecideEquip(equip, record, selected, out var holder));
        Assert.Equal(expectedHolder, holder);
    }
}
