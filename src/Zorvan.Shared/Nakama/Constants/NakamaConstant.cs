/*
 * Holds the strings that the game and the back end must spell identically, grouped by use. Nothing
 * here checks them, so a changed value on one side fails only when a call or lookup is made. They
 * are compile-time constants copied into the assemblies that use them, so a changed value reaches
 * those only when they are rebuilt.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Names shared with the back end: server-call ids, storage names, item-id prefixes and stat names.</summary>
public static class NakamaConstant
{
    /// <summary>
    /// These ids are matched as text by the back end, so renaming a constant is harmless but
    /// changing its value is not.
    /// </summary>
    public static class Rpc
    {
        public const string PlayerCreate = "player_create";
        public const string PlayerBuy = "player_buy";
        public const string PlayerSell = "player_sell";
        public const string PlayerEquip = "player_equip";
        public const string PlayerUnequip = "player_unequip";
        public const string PlayerEquipCharacter = "player_equip_character";
        public const string PlayerTriggerGameStart = "player_trigger_game_start";
        public const string MailRead = "mail_read";
        public const string MailClaim = "mail_claim";
        public const string MailDelete = "mail_delete";
        public const string MailRedeem = "mail_redeem";
        /// <summary>Server to server: a match server's race results, with the HTTP key and no session.</summary>
        public const string MatchSubmitResult = "match_submit_result";
        public const string CheatDeletePlayer = "cheat_delete_player";
        public const string CheatSetStorage = "cheat_set_storage";
        public const string CheatSetWallet = "cheat_set_wallet";
        public const string VelderSubmit = "velder_submit";
        public const string VelderReadStorage = "velder_read_storage";
    }

    public static class Collection
    {
        /// <summary>
        /// Goes with the master-data entries of Key; a storage object is addressed by collection
        /// and key together.
        /// </summary>
        public const string Static = "Static";
        public const string Player = "Player";
        public const string Mails = "Mails";
    }

    /// <summary>Storage keys: the "Static" master-data documents in load order, then the player record.</summary>
    public static class Key
    {
        /// <summary>
        /// A new master-data key must also be added to StaticLoadOrder, which is a hand-kept list
        /// and does not pick up constants by itself.
        /// </summary>
        public const string Config = "Config";
        public const string LevelPrototypes = "LevelPrototypes";
        public const string ItemPrototypes = "ItemPrototypes";
        public const string IngameItemPrototypes = "IngameItemPrototypes";
        public const string CharacterPrototypes = "CharacterPrototypes";
        public const string ShopPrototypes = "ShopPrototypes";
        public const string LeaderboardPrototypes = "LeaderboardPrototypes";
        public const string StagePrototypes = "StagePrototypes";
        public const string StartingResourcesPrototypes = "StartingResourcesPrototypes";
        public const string MailPrototypes = "MailPrototypes";
        public const string BannerPrototypes = "BannerPrototypes";
        public const string GachaponPrototypes = "GachaponPrototypes";
        public const string AchievementPrototypes = "AchievementPrototypes";
        /// <summary>
        /// Left out of StaticLoadOrder because it names the player record, not master data; the
        /// list holds the other 13 keys.
        /// </summary>
        public const string PlayerInfo = "PlayerInfo";

        /// <summary>The "Static" keys in the order the master data is loaded.</summary>
        public static IReadOnlyList<string> StaticLoadOrder { get; } =
        [
            Config, LevelPrototypes, ItemPrototypes, IngameItemPrototypes, CharacterPrototypes, ShopPrototypes,
            LeaderboardPrototypes, StagePrototypes, StartingResourcesPrototypes, MailPrototypes, BannerPrototypes,
            GachaponPrototypes, AchievementPrototypes,
        ];
    }

    /// <summary>Item type codes: the first three letters of an item prototype id.</summary>
    public static class ItemType
    {
        /// <summary>
        /// Each code must be exactly three characters, because ItemCategory cuts the id to its
        /// first three and compares them ordinally. The first letter alone decides nothing: "chd"
        /// is an accessory while "cup" is a costume. A new code also needs a place in the
        /// ItemCategory prefix sets, or it counts as Material, and in ItemTypeSlots if it can be
        /// equipped.
        /// </summary>
        public const string ItemTypeHead = "chd";
        public const string ItemTypeHair = "ahr";
        public const string ItemTypeFace = "cfe";
        public const string ItemTypeUpper = "cup";
        public const string ItemTypeLower = "clw";
        public const string ItemTypeGlove = "crh";
        public const string ItemTypeBack = "cbk";
        public const string ItemTypeTail = "ctl";
        public const string ItemTypeShoes = "cse";
        public const string ItemTypeCharm = "icm";
        public const string ItemTypeBooster = "ibt";
        /// <summary>
        /// Has a main category, Consume, but no equipment slot.
        /// </summary>
        public const string ItemTypeInGame = "igt";
    }

    /// <summary>
    /// Stat names as text. The first eight are spelled like members of PlayerStatusInstanceData.
    /// </summary>
    public static class StatusKey
    {
        public const string MaxSpeed = "MaxSpeed";
        public const string Acceleration = "Acceleration";
        public const string Control = "Control";
        public const string Dash = "Dash";
        public const string DashGauge = "DashGauge";
        public const string DashMultiplier = "DashMultiplier";
        public const string DashDuration = "DashDuration";
        public const string Angry = "Angry";
        /// <summary>
        /// PlayerStatusInstanceData has no members with the three SuperDash names; its gauge,
        /// multiplier and duration beside Angry start with "Angry", so matching by name would not
        /// connect them.
        /// </summary>
        public const string SuperDashGauge = "SuperDashGauge";
        public const string SuperDashMultiplier = "SuperDashMultiplier";
        public const string SuperDashDuration = "SuperDashDuration";
    }
}
