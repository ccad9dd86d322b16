namespace Zorvan.Client.Race;

/// <summary>How a triggered floor's tiles play: sinking tiles or rising spikes.</summary>
public enum EntityType
{
    None = 0,
    FadeFloor = 1,
    Spike = 2,
}
