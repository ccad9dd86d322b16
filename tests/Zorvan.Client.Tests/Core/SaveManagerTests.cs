/*
 * Feeds server answers to the save manager and checks the characters, items, wallet and statuses
 * it keeps. Every test builds its own PlayerDataFixture, so no state passes between them. Answers
 * are merged into what is held, except the wallet, which is replaced as a whole. Where bad data is
 * only logged, a memory sink captures the log during the call.
 */
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Core.PlayerDataFixture;

namespace Zorvan.Client.Tests.Core;

public class SaveManagerTests
{
    // Held: i1 (2) and i2 (1); the answer mentions i1 with the given amount.
    [Theory]
    [InlineData(3, new[] { "i1:3", "i2:1" })]
    [InlineData(0, new[] { "i2:1" })]
    [InlineData(-4, new[] { "i2:1" })]
    public void AHeldItemIsReplacedInPlaceOrRemoved(int amount, string[] expected)
    {
        var fixture = new PlayerDataFixture();
        fixture.Save.ItemDataResponse([Item("i1", "chd0001", 2), Item("i2", "cup0001", 1)]);
        // The amount is the new total and not a difference: 2 held and 3 received give 3, not 5.
        // Zero or less removes the item, and i2, which is not mentioned, stays.
        fixture.Save.ItemDataResponse([Item("i1", "chd0001", amount)]);
        Assert.Equal(expected, fixture.Save.Items.Select(i => $"{i.InstanceId}:{i.Amount}"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ANewItemWithoutAmountIsRefusedWithAnErrorAndTheRestIsTaken(int amount)
    {
        var fixture = new PlayerDataFixture();
        var log = new MemoryLogSink();
        using (Zorvan.Engine.Log.Capture(log))
        {
            // The refused item comes first, so the test shows that the loop goes on to the next
            // one.
            fixture.Save.ItemDataResponse([Item("gone", "chd0001", amount), Item("i2", "cup0001", 1)]);
        }

        Assert.Equal(["i2"], fixture.Save.Items.Select(i => i.InstanceId));
        Assert.Contains(log.OfLevel(LogLevel.Error), e =>
            e.Message == "The attempt add item gone amount is less than or equal to 0 and will not be add to item");
    }

    [Fact]
    public void TwoItemsRaisingSpeedAndLoweringControlGiveTheBonusAndTheDisplayFloor()
    {
        var fixture = new PlayerDataFixture();
        // Equipment slots name instances ("hat"), not item ids ("chd0001"). The instance must be
        // among the held items for its status to be found through the item id.
        fixture.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0001",
            Items = [Item("hat", "chd0001", 1), Item("coat", "cup0001", 1)],
            Characters = new() { ["cha0001"] = Character("cha0001", new PlayerEquipmentsInfo { Head = "hat", Upper = "coat" }) },
        });

        var character = fixture.Save.Characters["cha0001"];
        Assert.Equal(BaseSpeed + 2, character.MaxSpeed);
        Assert.Equal(BaseControl - 1, character.Control);
        Assert.Equal(0, character.Acceleration);

        var (prototype, bonus) = fixture.Save.GetCharacterPrototypeAndPlusStatus("cha0001");
        // This is the master data's own object and not a copy, so a caller that changed it would
        // change the prototype for everyone.
        Assert.Same(fixture.GameData.MasterDataContainer.CharacterProtoTypes!["cha0001"].Status, prototype);
        Assert.Equal(2, bonus.Base.MaxSpeed);
        // The two items lower control by 1 in all. The character's own value keeps that loss, but
        // the bonus meant for display stops at zero.
        Assert.Equal(0, bonus.Base.Control);

        // The player does not own cha0002, yet it is in the master data: the bonus is then zero.
        // An id missing from the master data throws.
        var (_, none) = fixture.Save.GetCharacterPrototypeAndPlusStatus("cha0002");
        Assert.Equal(0, none.Base.MaxSpeed);
        Assert.Throws<KeyNotFoundException>(() => fixture.Save.GetCharacterPrototypeAndPlusStatus("cha9999"));
    }

    [Fact]
    public void APlayerRecordMergesAndLeavesUnmentionedCharactersAndSetsStatuses()
    {
        var fixture = new PlayerDataFixture();
        fixture.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            Characters = new() { ["cha0001"] = Character("cha0001"), ["cha0002"] = Character("cha0002") },
        });
        // The second record names only cha0002; cha0001 has to survive it, and the statuses go to
        // the user data, Running as RunningPoint.
        fixture.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0002",
            Statuses = new PlayerStatusesInfo { Level = 7, Exp = 30, Running = 5 },
            Characters = new() { ["cha0002"] = Character("cha0002") },
        });

        Assert.Equal(["cha0001", "cha0002"], fixture.Save.Characters.Keys);
        Assert.Equal("cha0002", fixture.Save.CurrentCharacterId);
        Assert.Equal((7, 30, 5), (fixture.UserData.Level, fixture.UserData.Exp, fixture.UserData.RunningPoint));
    }

    [Fact]
    public void AMissingPlayerRecordIsOnlyAWarning()
    {
        var fixture = new PlayerDataFixture();
        var log = new MemoryLogSink();
        using (Zorvan.Engine.Log.Capture(log))
        {
            fixture.Save.ReceivePlayerInfoData(null);
        }

        Assert.Contains(log.OfLevel(LogLevel.Warning), e => e.Message == "Receive playerInfo is null");
    }

    [Fact]
    public void AWornInstanceThePlayerDoesNotHoldIsSkippedAndTheWalletIsStillApplied()
    {
        var fixture = new PlayerDataFixture();
        var log = new MemoryLogSink();
        using (Zorvan.Engine.Log.Capture(log))
        {
            // Neither worn instance is held when the character is built: "sold-hat" is not in the
            // answer's items at all, and "boots" arrives in the same answer but is merged later.
            fixture.Save.ReceiveCommonResponse(new CommonResponse
            {
                Result = new Result
                {
                    Characters = new() { ["cha0001"] = Character("cha0001", new PlayerEquipmentsInfo { Head = "sold-hat", Shoes = "boots" }) },
                    Items = [Item("boots", "cse0001", 1)],
                    UpdatedWallet = new() { ["currency01"] = 500 },
                },
            });
        }

        // Characters merge before items: the boots are not held yet when the character is built.
        Assert.Equal(BaseSpeed, fixture.Save.Characters["cha0001"].MaxSpeed);
        Assert.Equal(["boots"], fixture.Save.Items.Select(i => i.InstanceId));
        // An instance that cannot be found must not stop the rest of the answer, so the wallet is
        // still updated.
        Assert.Equal(500, fixture.UserData.GetWallet()["currency01"]);
        Assert.Contains(log.OfLevel(LogLevel.Warning), e => e.Message.Contains("does not hold", StringComparison.Ordinal));
    }

    [Fact]
    public void AWalletReplacesTheOldWholeAndKeepsTheChange()
    {
        var fixture = new PlayerDataFixture();
        fixture.UserData.UpdateWallet(new() { ["currency01"] = 100, ["currency02"] = 50 });

        fixture.Save.WalletDataResponse(new() { ["currency01"] = 80, ["currency03"] = 9 });

        // Differences are new minus old, with a missing currency counted as zero: 80 - 100 = -20,
        // 0 - 50 = -50 and 9 - 0 = 9.
        Assert.Equal(-20, fixture.Save.WalletDifferentValue["currency01"]);
        Assert.Equal(-50, fixture.Save.WalletDifferentValue["currency02"]);
        Assert.Equal(9, fixture.Save.WalletDifferentValue["currency03"]);
        // A currency left out of the new wallet reads as zero and does not keep its old 50.
        Assert.Equal(0, fixture.UserData.GetWallet()["currency02"]);

        // An empty wallet means no change here, and so does an answer without a result; neither
        // may wipe the balance of 80.
        fixture.Save.ReceiveCommonResponse(new CommonResponse { Result = new Result { UpdatedWallet = [] } });
        fixture.Save.ReceiveCommonResponse(new CommonResponse());
        Assert.Equal(80, fixture.UserData.GetWallet()["currency01"]);
    }

    [Fact]
    public void ClearingForgetsCharactersItemsAndTheCurrentCharacter()
    {
        var fixture = new PlayerDataFixture();
        fixture.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0001",
            Items = [Item("hat", "chd0001", 1)],
            Characters = new() { ["cha0001"] = Character("cha0001") },
        });
        // Checked beforehand, so that the same question answered with false below is the work of
        // the clearing.
        Assert.True(fixture.Save.IsCharacterUnlocked("cha0001"));

        fixture.Save.ClearSaveManager();

        Assert.False(fixture.Save.IsCharacterUnlocked("cha0001"));
        Assert.Empty(fixture.Save.Items);
        // No current character is an empty string, not null.
        Assert.Equal(string.Empty, fixture.Save.CurrentCharacterId);
    }

    [Fact]
    public void SlotLookUpsUseTheCurrentCharactersEquipment()
    {
        var fixture = new PlayerDataFixture();
        fixture.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0001",
            Items = [Item("hat", "chd0001", 1)],
            Characters = new() { ["cha0001"] = Character("cha0001", new PlayerEquipmentsInfo { Head = "hat" }) },
        });

        Assert.True(fixture.Save.SlotInstanceIdIsSameInstanceId(EquipmentSlotId.EquipmentSlotIdHead, "hat"));
        // The hair slot is empty, and asking for an empty id still gives false: an empty slot is
        // not a match.
        Assert.False(fixture.Save.SlotInstanceIdIsSameInstanceId(EquipmentSlotId.EquipmentSlotIdHair, ""));
        // The undefined slot is refused with an exception, not answered with false, even though
        // "hat" is worn elsewhere.
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Save.SlotInstanceIdIsSameInstanceId(EquipmentSlotId.EquipmentSlotIdUndefined, "hat"));
        // This look-up goes by item id, while the slot checks above go by instance id.
        Assert.Equal("chd0001", fixture.Save.GetPlayerItemFromItemId("chd0001")!.ItemId);
    }
}
