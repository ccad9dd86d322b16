namespace Zorvan.Shared.Nakama;

/// <summary>Instance id of the owned item worn in each slot, in slot order 1 to 13; null or empty when the slot is free.</summary>
public class PlayerEquipmentsInfo
{
    public string? Head;
    public string? Hair;
    public string? Face;
    public string? Upper;
    public string? Lower;
    public string? Necklace;
    public string? RightHand;
    public string? LeftHand;
    public string? Back;
    public string? Tail;
    public string? Shoes;
    public string? Booster;
    public string? Charm;

    /// <summary>The thirteen slots' instance ids in slot order (index = slot number - 1).</summary>
    public string?[] InSlotOrder() => [Head, Hair, Face, Upper, Lower, Necklace, RightHand, LeftHand, Back, Tail, Shoes, Booster, Charm];
}
