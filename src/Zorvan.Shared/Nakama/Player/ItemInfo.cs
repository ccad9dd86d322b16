namespace Zorvan.Shared.Nakama;

/// <summary>One owned item. Items are matched by <see cref="InstanceId"/>, never by <see cref="ItemId"/>.</summary>
public class ItemInfo
{
    public string? InstanceId;
    /// <summary>Prototype id, a key of the item master data.</summary>
    public string? ItemId;
    /// <summary>In an answer, 0 or less means the item is gone.</summary>
    public int Amount;
    public DateTimeOffset RentBeginAt;
    public DateTimeOffset RentEndAt;
}
