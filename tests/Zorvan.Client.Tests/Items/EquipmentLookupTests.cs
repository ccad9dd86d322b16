/*
 * Checks the equipment look-ups and the status bookkeeping against a save filled by hand, with no
 * back end. Each test starts a TestHost without UI and then takes a new save from Worn, so what
 * one test changes can't reach the other. The first test only reads; the second takes a worn
 * coat's values off a character and puts them back, comparing the bonus at each stage. Logged
 * errors are read back from the host.
 */
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using Zorvan.Client.Tests.Content;
using Zorvan.Client.Tests.Core;
using Zorvan.Shared.Nakama;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

public sealed class EquipmentLookupTests
{
    /// <summary>cha0001 wears a hat and a coat; cha0002 wears shoes that are no longer owned; "hat" is also in the save unworn.</summary>
    private static PlayerDataFixture Worn()
    {
        var data = new PlayerDataFixture();
        // Slots hold instance ids, not prototype ids. "hat" and "spare" share the prototype
        // chd0001, and "sold" has no entry in Items, which makes it an instance that is worn but
        // not owned.
        data.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0001",
            Items = [PlayerDataFixture.Item("hat", "chd0001", 1), PlayerDataFixture.Item("coat", "cup0001", 1), PlayerDataFixture.Item("spare", "chd0001", 1)],
            Characters = new()
            {
                ["cha0001"] = PlayerDataFixture.Character("cha0001", new PlayerEquipmentsInfo { Head = "hat", Upper = "coat", Hair = "" }),
                ["cha0002"] = PlayerDataFixture.Character("cha0002", new PlayerEquipmentsInfo { Shoes = "sold" }),
            },
        });
        return data;
    }

    [Fact]
    public void Look_ups_answer_from_the_save_with_null_for_no_instance_and_empty_for_one_not_owned()
    {
        using var test = new TestHost(ui: false);
        var equip = Worn().Equip;

        Assert.True(equip.IsPlayerAlreadyEquip(Slot.EquipmentSlotIdHead, "hat", out var wearer));
        Assert.Equal("cha0001", wearer);
        // "spare" has the same prototype as the worn hat, so a false here shows that the match is
        // made by instance. The out value goes back to empty and doesn't keep the earlier wearer.
        Assert.False(equip.IsPlayerAlreadyEquip(Slot.EquipmentSlotIdHead, "spare", out wearer));
        Assert.Equal("", wearer);
        Assert.False(equip.IsPlayerAlreadyEquip(Slot.EquipmentSlotIdUpper, "hat", out _));
        Assert.Null(equip.GetPrototypeIdFromInstanceId(""));
        Assert.Equal("", equip.GetPrototypeIdFromInstanceId("sold"));
        Assert.Equal("", equip.GetCharacterEquipmentPrototypeId("cha0002")![Slot.EquipmentSlotIdShoes]);
        Assert.Null(equip.GetCharacterEquipmentPrototypeId("cha0002")![Slot.EquipmentSlotIdHead]);
        // The map has a key for each slot from 1 to 13 in order, though the character fills just
        // two of them.
        Assert.Equal(Enumerable.Range(1, 13).Select(i => (Slot)i), equip.GetCurrentCharacterEquipmentInstanceId()!.Keys);
        // Hair is empty in the save and leaves no gap in the array: two filled slots give two ids.
        Assert.Equal(["chd0001", "cup0001"], equip.ConvertEquipmentInfoToPrototypeIdArray(Worn().Save.Characters["cha0001"].PlayerEquipments, true));
        Assert.True(equip.IsItemEquip("cup0001"));
        Assert.False(equip.IsItemEquipWithCharacterId("cup0001", "cha0002"));
        Assert.Equal("cha0001", equip.GetCharacterIdByEquipmentInstanceId("coat"));
        Assert.Null(equip.GetCharacterIdByEquipmentInstanceId("spare"));
        Assert.Null(equip.GetCharacterEquipmentInstanceId("cha0404"));
        Assert.Null(equip.GetCharacterEquipmentInstanceIdFromSlotId(Slot.EquipmentSlotIdHead, "cha0404"));
        // The runtime appends " (Parameter ...)" to the message, so only the text before " (" is
        // compared.
        Assert.Equal("Unknow equipment slotId EquipmentSlotIdUndefined",
            Assert.Throws<ArgumentOutOfRangeException>(() => equip.GetCurrentCharacterEquipmentInstanceIdFromSlotId(Slot.EquipmentSlotIdUndefined)).Message.Split(" (")[0]);
    }

    [Fact]
    public void Bookkeeping_moves_the_five_base_values_of_an_owned_character_only()
    {
        using var test = new TestHost(ui: false);
        var data = Worn();
        var coat = data.GameData.GetItemPrototype("cup0001")!.Status!;
        // The later comparison needs this to be a snapshot: if the save handed out one live
        // object, before and off would be the same and could not differ by 1.
        var before = data.Save.GetCharacterPrototypeAndPlusStatus("cha0001").Bonus.Base;

        data.Equip.DecreaseStatusUnEquipItem("cha0001", coat);
        // An unknown character and a blank status must both change nothing, so off differs from
        // before by the coat alone, which is worth 1 MaxSpeed.
        data.Equip.IncreaseStatusEquipItem("cha0404", coat);
        data.Equip.IncreaseStatusEquipItem("cha0001", new Status());
        var off = data.Save.GetCharacterPrototypeAndPlusStatus("cha0001").Bonus.Base;
        data.Equip.IncreaseStatusEquipItem("cha0001", coat);

        Assert.Equal(before.MaxSpeed - 1, off.MaxSpeed);
        Assert.Equal(before, data.Save.GetCharacterPrototypeAndPlusStatus("cha0001").Bonus.Base);
        Assert.Equal("Your Account is Out of date, Please Re-Create your account", WithoutCurrent(test));
    }

    /// <summary>
    /// A fixture that never received player info has no current character, so the look-up gives
    /// null and logs. The message is the newest entry in the errors of the host passed in.
    /// </summary>
    private static string WithoutCurrent(TestHost test)
    {
        var data = new PlayerDataFixture();
        Assert.Null(data.Equip.GetCurrentCharacterEquipmentPrototypeId());
        return test.Errors[^1];
    }
}
