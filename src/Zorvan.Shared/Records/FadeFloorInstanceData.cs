namespace Zorvan.Shared;

/// <summary>A floor whose tiles drop away while players stand on it.</summary>
public class FadeFloorInstanceData : PlayerTriggeredEntityInstanceData
{
    public int AllFadedTileAmount;
    public int MaxFadedTileAmount;
    public int[]? ChosenFadedTilesIndex;
    public long DeactivateTime;
}
