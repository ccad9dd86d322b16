using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>One equippable item; its id's first three letters give its kind.</summary>
public class ItemPrototype
{
    public string? Id;
    public Rarity Rarity;
    public Condition? Condition;
    /// <summary>The shop's price.</summary>
    public Resource PurchasePrice;
    public Resource SellPrice;
    public ItemSkillPrototype Skill;
    /// <summary>The bonus to the wearer.</summary>
    public Status? Status;
    public ItemMode ItemMode;
    [JsonConverter(typeof(TimeDurationJsonConvert))]
    public TimeSpan Duration;
    public AvailableInfo? AvailableInfo;
}
