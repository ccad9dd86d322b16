namespace Zorvan.Shared.Nakama;

/// <summary>The main item categories; their names also name the inventory's tabs.</summary>
public enum ItemMainCategory
{
    Undefine = 0,
    Character = 1,
    Costume = 2,
    Accessory = 3,
    Consume = 4,
    Material = 5,
}
