namespace Zorvan.Shared;

/// <summary>One player's whole state in a room, the park or a race.</summary>
public class PlayerInstanceData : EntityInstanceData
{
    public string? NakamaId;
    public string? DisplayName;
    public InputData? Input = new();
    public TransformData? Transform = new();
    public PlayerStatusInstanceData? Status = new();
    public AnimationStateData? AnimationState = new();
    public bool IsMaster;
    public bool IsLoadingDone;
    public LapData? LapData = new();
    public CharacterEffectStatus? EffectStatus = new();
    public PlayerLifeCycleData? LifeCycle = new();
    public bool IsReady;

    /// <summary>Resets the per-race state; identity, stats and the master flag stay, and the master stays ready.</summary>
    public void RestartMatch()
    {
        Input = new InputData();
        Transform = new TransformData();
        AnimationState = new AnimationStateData();
        LapData = new LapData();
        EffectStatus = new CharacterEffectStatus();
        LifeCycle = new PlayerLifeCycleData();
        IsLoadingDone = false;
        IsReady = IsMaster;
    }
}
