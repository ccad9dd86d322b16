using System.Collections.ObjectModel;

namespace Zorvan.Shared;

/// <summary>The stage rules client and match server agree on, by stage id.</summary>
public static class HardedCodeStageData
{
    public const int ObstacleCooldownTime = 3000;
    public const int FadeFloorDeactivatedDelayTime = 1500;
    public const int FadeFloorPerRowAmount = 2;
    public const int InGameItemCooldownTime = 1000;
    public const int LoadIntoStageTimeOut = 10;

    private const string DefaultStageId = "default";

    // One of the shared rule table's values, set to 25 when the table is built. Nothing reads it: neither the client
    // nor the local match server (whose limit on spawned items is its own MaxSpawnedItems option); only a test checks it.
#pragma warning disable CA2211 // a plain static field, as the rule table names it
    public static int inGameItemsAmount;
#pragma warning restore CA2211

    /// <summary>Rows by exact, case-sensitive stage id, enumerated in the order built.</summary>
    public static readonly IReadOnlyDictionary<string, StageData> StageData = BuildStageData();

    /// <summary>The row of <paramref name="stage"/>, or the "default" row for an id without one.</summary>
    public static StageData GetStageDataByStageId(string stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        return StageData.TryGetValue(stage, out var row) ? row : StageData[DefaultStageId];
    }

    private static IReadOnlyDictionary<string, StageData> BuildStageData()
    {
        inGameItemsAmount = 25;
        return new ReadOnlyDictionary<string, StageData>(new OrderedDictionary<string, StageData>(StringComparer.Ordinal)
        {
            [DefaultStageId] = new() { LapCount = 3, CheckPointAmount = 4, InGameItems = false },
            ["stage0002"] = new() { LapCount = 3, CheckPointAmount = 4, InGameItems = true },
            ["stage0004"] = new() { LapCount = 3, CheckPointAmount = 4, InGameItems = true },
            ["stage0005"] = new() { LapCount = 1, CheckPointAmount = 9, InGameItems = false },
        });
    }
}
