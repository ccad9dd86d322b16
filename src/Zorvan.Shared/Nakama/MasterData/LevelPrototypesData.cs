namespace Zorvan.Shared.Nakama;

/// <summary>Levels wrapped in a record; no storage key holds it.</summary>
public class LevelPrototypesData
{
    public Dictionary<int, LevelPrototype>? LevelPrototypes;
}
