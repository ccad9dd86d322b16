namespace Zorvan.Engine;

/// <summary>Where a component stands in its life cycle, and its places in the per-frame lists.</summary>
internal struct ComponentLifeState
{
    public static ComponentLifeState Initial => new() { UpdateSlot = -1, LateUpdateSlot = -1 };

    public bool Awoken;
    public bool Started;
    public bool StartQueued;
    public bool EnabledApplied;
    public int UpdateSlot;
    public int LateUpdateSlot;
}
