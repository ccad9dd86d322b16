namespace Zorvan.Shared.Nakama;

/// <summary>Items wrapped in a record; no storage key holds it.</summary>
public class ItemPrototypesData
{
    public Dictionary<string, ItemPrototype>? ItemPrototypes;
}
