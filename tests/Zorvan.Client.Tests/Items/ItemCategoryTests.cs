/*
 * Pins down how an item id becomes a main category and an equipment slot, and how the category
 * table maps between the two. ItemCategory works from the id's prefix and ItemCategoryData from
 * its rows, so the last test ties them together: a slot given by a prefix must be listed in the
 * row of the category that the same prefix yields. Hosts are created without UI, to capture the
 * log lines and warnings that the lookups may write.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using Zorvan.Client.Tests.Content;
using Zorvan.Shared.Nakama;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

public sealed class ItemCategoryTests
{
    /// <summary>
    /// The rows include the edges of the rule. "cse" shows that three characters are enough.
    /// "xyz0001" has an unknown prefix and falls back to Material with no slot, the same result as
    /// a real material. "AHR0001" lands there too, because the prefix is matched by case.
    /// </summary>
    public static TheoryData<string, ItemMainCategory, Slot> Ids => new()
    {
        { "ahr0001", ItemMainCategory.Costume, Slot.EquipmentSlotIdHair },
        { "cup0001", ItemMainCategory.Costume, Slot.EquipmentSlotIdUpper },
        { "clw0001", ItemMainCategory.Costume, Slot.EquipmentSlotIdLower },
        { "cse", ItemMainCategory.Costume, Slot.EquipmentSlotIdShoes },
        { "crh0001", ItemMainCategory.Costume, Slot.EquipmentSlotIdRightHand },
        { "chd0001", ItemMainCategory.Accessory, Slot.EquipmentSlotIdHead },
        { "cfe0001", ItemMainCategory.Accessory, Slot.EquipmentSlotIdFace },
        { "cbk0001", ItemMainCategory.Accessory, Slot.EquipmentSlotIdBack },
        { "ctl0001", ItemMainCategory.Accessory, Slot.EquipmentSlotIdTail },
        { "icm0001", ItemMainCategory.Accessory, Slot.EquipmentSlotIdCharm },
        { "igt0001", ItemMainCategory.Consume, Slot.EquipmentSlotIdUndefined },
        { "ibt0001", ItemMainCategory.Consume, Slot.EquipmentSlotIdBooster },
        { "mat0001", ItemMainCategory.Material, Slot.EquipmentSlotIdUndefined },
        { "xyz0001", ItemMainCategory.Material, Slot.EquipmentSlotIdUndefined },
        { "AHR0001", ItemMainCategory.Material, Slot.EquipmentSlotIdUndefined },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void An_id_is_classified_by_its_first_three_characters_without_a_log_line(string id, ItemMainCategory main, Slot slot)
    {
        using var test = new TestHost(ui: false);
        Assert.Equal((main, slot), ItemCategory.GetItemCategoryByPrototypeId(id));
        // Unknown prefixes are among the ids, so the fallback to Material must be silent as well.
        Assert.Empty(test.LogSink.Entries);
    }

    /// <summary>
    /// Assert.Throws accepts the exact type alone, so null must give a plain ArgumentException too;
    /// the derived ArgumentNullException would fail the test.
    /// </summary>
    [Theory]
    [InlineData("ah")]
    [InlineData("")]
    [InlineData(null)]
    public void An_id_shorter_than_three_characters_is_an_argument_error(string? id) =>
        Assert.Throws<ArgumentException>(() => ItemCategory.GetItemCategoryByPrototypeId(id!));

    [Fact]
    public void The_category_table_lists_costume_slots_with_shoes_before_the_glove_and_answers_misses_with_a_warning()
    {
        using var test = new TestHost(ui: false);
        Assert.Equal([ItemMainCategory.Costume, ItemMainCategory.Accessory, ItemMainCategory.Consume, ItemMainCategory.Material],
            ItemCategoryData.CategoryDatas.Select(c => c.mainCategory));
        // The order matters because the inventory shows its sub-category buttons in this sequence.
        Assert.Equal([Slot.EquipmentSlotIdHair, Slot.EquipmentSlotIdUpper, Slot.EquipmentSlotIdLower, Slot.EquipmentSlotIdShoes, Slot.EquipmentSlotIdRightHand],
            ItemCategoryData.GetSubCategoryByMainCategory(ItemMainCategory.Costume));
        Assert.Equal(ItemMainCategory.Consume, ItemCategoryData.GetMainCategoryBySubCategory(Slot.EquipmentSlotIdBooster));
        Assert.Equal(ItemMainCategory.Material, ItemCategoryData.GetMainCategoryBySubCategory(Slot.EquipmentSlotIdNecklace));
        // Checked before the failing lookups, so the three warnings compared at the end can come
        // from those lookups alone.
        Assert.Empty(test.Warnings);

        // A miss does not throw: the list lookup returns null and the reverse lookup returns
        // Undefine, so callers have to handle both. The undefined slot misses as well, although
        // ids such as "igt0001" carry it, so a category cannot be recovered from that slot.
        Assert.Null(ItemCategoryData.GetSubCategoryByMainCategory(ItemMainCategory.Character));
        Assert.Equal(ItemMainCategory.Undefine, ItemCategoryData.GetMainCategoryBySubCategory(Slot.EquipmentSlotIdLeftHand));
        Assert.Equal(ItemMainCategory.Undefine, ItemCategoryData.GetMainCategoryBySubCategory(Slot.EquipmentSlotIdUndefined));
        Assert.Equal([
            "Can't find sub category by main category: Character",
            "Can't find main category by sub category: EquipmentSlotIdLeftHand",
            "Can't find main category by sub category: EquipmentSlotIdUndefined",
        ], test.Warnings);
    }

    [Fact]
    public void Every_prefixed_item_files_under_a_category_row_that_lists_its_slot()
    {
        // What the inventory shows by tab and sub-category button: an item with a slot must be reachable.
        foreach (var (prefix, slot) in ItemCategory.SubCategoryIdPrefixDict)
        {
            // The prefix is made into an id and classified as the game would do it: "ahr" becomes
            // "ahr0001", gives Costume, and the costume row must list the hair slot. A prefix
            // added to the dictionary is covered without changing this test.
            var (main, _) = ItemCategory.GetItemCategoryByPrototypeId(prefix + "0001");
            Assert.Contains(slot, ItemCategoryData.GetSubCategoryByMainCategory(main)!);
        }
    }
}
