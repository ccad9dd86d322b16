namespace Zorvan.Client.Race;

/// <summary>Which of the racer's gauges a ring shows.</summary>
public enum GaugeType
{
    Unknown = 0,
    Dash = 1,
    Angry = 2,
}
