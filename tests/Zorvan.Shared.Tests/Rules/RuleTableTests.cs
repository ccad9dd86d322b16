/*
 * Fixes the contents of the hard-coded rule tables for stages, race items and character protection
 * times. The tests read the static tables directly or through their lookup methods and compare
 * keys in listed order, so adding or moving a row means updating them. They only read, which
 * matters because the rows are shared objects.
 */
using Zorvan.Shared;

namespace Zorvan.Shared.Tests.Rules;

public class RuleTableTests
{
    /// <summary>
    /// The lookup is case-sensitive, so Stage0002 misses the row stage0002 and gets the default row
    /// itself, not a copy.
    /// </summary>
    [Theory]
    [InlineData("stage0003")]
    [InlineData("Stage0002")]
    [InlineData("")]
    public void Unknown_stage_gets_the_default_row(string stageId)
    {
        var row = HardedCodeStageData.GetStageDataByStageId(stageId);
        Assert.Same(HardedCodeStageData.StageData["default"], row);
        Assert.Equal((3, 4, false, 5000L, 10000L), (row.LapCount, row.CheckPointAmount, row.InGameItems, row.CountDownStartTime, row.MatchEndTime));
    }

    [Fact]
    public void Stage_rows_hold_their_own_rules_and_are_shared()
    {
        var stage5 = HardedCodeStageData.GetStageDataByStageId("stage0005");
        Assert.Equal((1, 9, false), (stage5.LapCount, stage5.CheckPointAmount, stage5.InGameItems));
        Assert.True(HardedCodeStageData.GetStageDataByStageId("stage0002").InGameItems);
        Assert.True(HardedCodeStageData.GetStageDataByStageId("stage0004").InGameItems);
        // Repeated lookups return the same object, so changing a returned row would change it for
        // all callers.
        Assert.Same(stage5, HardedCodeStageData.GetStageDataByStageId("stage0005"));
        Assert.Equal(["default", "stage0002", "stage0004", "stage0005"], HardedCodeStageData.StageData.Keys);
        Assert.Equal(25, HardedCodeStageData.inGameItemsAmount);
    }

    /// <summary>
    /// Null throws, unlike an unknown id, which falls back to the default row.
    /// </summary>
    [Fact]
    public void Missing_stage_id_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => HardedCodeStageData.GetStageDataByStageId(null!));
    }

    /// <summary>
    /// A row that left CheckPointAmount at its initial 2 would be caught here.
    /// </summary>
    [Fact]
    public void Fresh_stage_data_differs_from_every_row_in_checkpoints()
    {
        Assert.Equal(2, new StageData().CheckPointAmount);
        Assert.DoesNotContain(HardedCodeStageData.StageData.Values, row => row.CheckPointAmount == 2);
    }

    [Fact]
    public void Item_tables_list_their_rows_in_order()
    {
        Assert.Equal(["igt0001", "igt0002", "igt0003", "igt0005", "igt0006", "igt0010"], HardCodedInGameItemType.InGameItemType.Keys);
        Assert.Equal(["igt0006", "igt0010"], HardCodedInGameItemType.InGameItemType
            .Where(row => row.Value.InGameItemEffectType is InGameItemEffectType.SpawnItem or InGameItemEffectType.FireItem)
            .Select(row => row.Key));
        Assert.Equal(InGameItemEffectType.FireItem, HardCodedInGameItemType.GetInGameItemEffectTypeById("igt0010"));
        Assert.Equal(20f, HardCodedInGameItemType.InGameItemType["igt0010"].Speed);
        // Item lookups have no default row: the unused number igt0004 throws.
        Assert.Throws<KeyNotFoundException>(() => HardCodedInGameItemType.GetInGameItemEffectTypeById("igt0004"));
    }

    [Fact]
    public void Every_self_or_all_but_self_item_has_an_effect()
    {
        var acting = HardCodedInGameItemType.InGameItemType
            .Where(row => row.Value.InGameItemEffectType is InGameItemEffectType.Self or InGameItemEffectType.AllButSelf)
            .Select(row => row.Key);
        // Compares both tables in order, so an effect without an acting item fails as well as an
        // item without an effect.
        Assert.Equal(acting, HardCodedInGameItemType.InGameItemEffect.Keys);
        Assert.Equal(EntityEffectState.Masked, HardCodedInGameItemType.InGameItemEffect["igt0005"]);
    }

    [Fact]
    public void Every_character_is_protected_two_seconds()
    {
        Assert.Equal(["cha0001", "cha0002", "cha0003", "cha0004", "cha0005", "cha0006"], HardCodedLifeCycle.Lifecycle.Keys);
        // The times are in milliseconds: 2000 is two seconds.
        Assert.All(HardCodedLifeCycle.Lifecycle.Values, row =>
            Assert.Equal((2000L, 2000L), (row.BorningImmortalTimeStamp, row.InjuredImmortalTimeStamp)));
    }
}
