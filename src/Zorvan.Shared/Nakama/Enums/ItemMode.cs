namespace Zorvan.Shared.Nakama;

/// <summary>Whether an item is kept for good or rented for its duration.</summary>
public enum ItemMode
{
    ItemModeUndefined = 0,
    ItemModePermanent = 1,
    ItemModeRent = 2,
}
