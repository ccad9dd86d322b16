namespace Zorvan.Shared.Nakama;

/// <summary>A gauge's size, strength and length.</summary>
public struct GaugeStatus
{
    public float Gauge;
    public float Multiplier;
    public float Duration;
}
