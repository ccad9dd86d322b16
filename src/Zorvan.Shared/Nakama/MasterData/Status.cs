namespace Zorvan.Shared.Nakama;

/// <summary>A stat block: a character's base stats, or what an item adds to its wearer.</summary>
public class Status
{
    public BaseStatus Base;
    public GaugeStatus Dash;
    public GaugeStatus Angry;
    public float RotationVariable;
    public float DashVariable;
}
